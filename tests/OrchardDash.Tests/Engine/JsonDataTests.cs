/*
 * Checks reading of JSON replies: lookups by key and index, strict conversion to integer or text,
 * and a single exception type for whatever cannot be read. Most reads run against one shared Reply
 * text that holds a value of each kind. The rest feed in malformed text, or valid JSON whose root
 * is no object.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class JsonDataTests
{
    /// <summary>
    /// Count, key order and raw text are all compared with this constant, so an added or moved item
    /// means changing those assertions too.
    /// </summary>
    private const string Reply =
        "{\"state\":\"success\",\"type\":1,\"updateVer\":-3,\"TuiIcon\":\"icon \\\"7\\\" ✓\",\"IAd_Unit\":null,"
        + "\"ratio\":1.5,\"big\":4294967296,\"exp\":1e2,\"whole\":2.0,\"flag\":true,\"list\":[10,\"x\",{\"k\":7}],\"empty\":{}}";

    [Fact]
    public void Items_read_by_key_and_index_as_integer_or_text()
    {
        var data = JsonData.Parse(Reply);

        Assert.True(data.IsObject);
        Assert.Equal(12, data.Count);
        Assert.Equal("success", data["state"].ToText());
        Assert.Equal(1, data["type"].ToInt());
        Assert.Equal(-3, data["updateVer"].ToInt());
        Assert.Equal("icon \"7\" ✓", data["TuiIcon"].ToText());
        Assert.True(data["IAd_Unit"].IsNull);
        // A key whose value is null is still present, unlike a missing key. Asking an array for a
        // key, two lines below, answers false instead of throwing.
        Assert.True(data.Has("IAd_Unit"));
        Assert.False(data.Has("TuiAppId"));
        Assert.False(data["list"].Has("k"));

        var list = data["list"];
        Assert.True(list.IsArray);
        Assert.Equal(3, list.Count);
        Assert.Equal(10, list[0].ToInt());
        Assert.Equal("x", list[1].ToText());
        Assert.Equal(7, list[2]["k"].ToInt());
        // Raw text is the item's own slice of the source, and for the root it is the whole reply,
        // with escapes and number forms such as 1e2 unchanged.
        Assert.Equal("{\"k\":7}", list[2].RawText);
        Assert.Equal(0, data["empty"].Count);
        Assert.Equal(["state", "type", "updateVer", "TuiIcon", "IAd_Unit", "ratio", "big", "exp", "whole", "flag", "list", "empty"], data.Keys);
        Assert.Equal(Reply, data.RawText);
    }

    [Theory]
    [InlineData("TuiAppId")] // missing key
    [InlineData("state as int")] // a string read as an integer
    [InlineData("type as text")] // an integer read as a text
    [InlineData("ratio")] // a fraction is no integer
    [InlineData("whole")] // nor is 2.0
    [InlineData("exp")] // nor 1e2
    [InlineData("big")] // nor one past 32 bits
    [InlineData("flag")]
    [InlineData("IAd_Unit")] // null read as a text
    [InlineData("list by key")]
    [InlineData("index past the end")]
    [InlineData("object by index")]
    [InlineData("count of a text")]
    public void A_missing_item_or_another_type_throws(string step)
    {
        // Parsing stays outside the checked delegate, so a failure here cannot pass for the
        // expected one. The switch only builds the read; it runs inside Assert.Throws. An unknown
        // step name throws at once and fails the test.
        var data = JsonData.Parse(Reply);
        Action read = step switch
        {
            "TuiAppId" => () => data["TuiAppId"].ToText(),
            "state as int" => () => data["state"].ToInt(),
            "type as text" => () => data["type"].ToText(),
            "ratio" or "whole" or "exp" or "big" or "flag" => () => data[step].ToInt(),
            "IAd_Unit" => () => data["IAd_Unit"].ToText(),
            "list by key" => () => _ = data["list"]["k"],
            "index past the end" => () => _ = data["list"][3],
            "object by index" => () => _ = data[0],
            "count of a text" => () => _ = data["state"].Count,
            _ => throw new InvalidOperationException(step),
        };

        // Assert.Throws accepts only this exact type, so an index or cast exception from the
        // underlying parser would fail the case.
        Assert.Throws<JsonReadException>(read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"state\":\"success\"")]
    [InlineData("{'state':'success'}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Malformed_text_throws_our_exception(string text)
    {
        Assert.Throws<JsonReadException>(() => JsonData.Parse(text));
        // The same text through the non-throwing path: it must answer false and leave the result
        // null.
        Assert.False(JsonData.TryParse(text, out var data));
        Assert.Null(data);
    }

    [Fact]
    public void A_reply_that_is_no_object_parses_but_reads_by_key_throw()
    {
        // The text is valid JSON, so Parse succeeds. Callers learn that the shape is wrong from
        // IsObject, or from the exception on the first read by key.
        var data = JsonData.Parse("[1]");
        Assert.False(data.IsObject);
        Assert.False(data.Has("state"));
        Assert.Throws<JsonReadException>(() => data["state"]);
    }
}
