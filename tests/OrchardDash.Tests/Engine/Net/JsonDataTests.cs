/*
 * Pins down how JsonData reads a server's reply: Parse or TryParse turns the text into a reader,
 * the indexers walk to an item, and ToInt and ToText read it without converting between kinds. Bad
 * input can show at the parse or only at a later read; both throw JsonReadException, while
 * TryParse answers with false and a null reader. The first class covers ordinary and malformed
 * replies, the second wrong kinds and text that is not whole Unicode. The tests share constants
 * but no changing state, so their order does not matter.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class JsonDataTests
{
    /// <summary>
    /// Twelve items at the top level, with one of each kind the reads must tell apart. The value of
    /// "big" is 2 to the 32nd, too large for a 32-bit integer. The count, the key list and the raw
    /// text checked below all follow this constant, so a new item means changing them too.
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
        // ToText resolves the escaped quotes, while RawText further down must still show them as
        // written.
        Assert.Equal("icon \"7\" ✓", data["TuiIcon"].ToText());
        Assert.True(data["IAd_Unit"].IsNull);
        // A key whose value is null counts as present: Has is true and IsNull tells the rest. A
        // missing key gives false.
        Assert.True(data.Has("IAd_Unit"));
        Assert.False(data.Has("TuiAppId"));
        // Asking an array for a key gives false, whereas the indexer throws for the same mistake.
        Assert.False(data["list"].Has("k"));

        var list = data["list"];
        Assert.True(list.IsArray);
        Assert.Equal(3, list.Count);
        Assert.Equal(10, list[0].ToInt());
        Assert.Equal("x", list[1].ToText());
        Assert.Equal(7, list[2]["k"].ToInt());
        // The raw text of a nested item is just its own part of the reply.
        Assert.Equal("{\"k\":7}", list[2].RawText);
        Assert.Equal(0, data["empty"].Count);
        // Keys come in the order of the text, and the one with the null value is among them.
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
        var data = JsonData.Parse(Reply);
        // The reads are delegates and the parse has already run above, so a failing parse cannot
        // pass for the expected exception. The list holds three items, which makes index 3 the
        // first one past its end.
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

        // Assert.Throws accepts this exact type only, so an exception of another type fails the
        // case, including the one for an unknown step.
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
        // Both entry points get the same text: Parse must throw where TryParse returns false and
        // leaves its result null.
        Assert.Throws<JsonReadException>(() => JsonData.Parse(text));
        Assert.False(JsonData.TryParse(text, out var data));
        Assert.Null(data);
    }

    [Fact]
    public void A_reply_that_is_no_object_parses_but_reads_by_key_throw()
    {
        // Any JSON value may stand at the top level, so a reply of the wrong shape is found at the
        // first read by key and not by the parse. Has can be asked beforehand without an
        // exception.
        var data = JsonData.Parse("[1]");
        Assert.False(data.IsObject);
        Assert.False(data.Has("state"));
        Assert.Throws<JsonReadException>(() => data["state"]);
    }
}

public sealed class JsonDataHostileTextTests
{
    [Fact]
    public void TryParse_of_valid_text_gives_true_and_the_same_reader_as_Parse()
    {
        Assert.True(JsonData.TryParse("{\"state\":\"success\",\"type\":1}", out var data));
        Assert.NotNull(data);
        Assert.Equal("success", data["state"].ToText());
        Assert.Equal(1, data["type"].ToInt());
        // An empty array is valid input, which sets it apart from the empty text that fails to
        // parse.
        Assert.True(JsonData.TryParse("[]", out var empty) && empty!.IsArray && empty.Count == 0);
        // A null text is answered with false like a malformed one, without an exception.
        Assert.False(JsonData.TryParse(null, out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// At most one flag is true in a row. The fraction, 2.0, 1e2, the number past 32 bits and the
    /// boolean have none, since no kind test covers them. "digits" holds "12" in quotes and stays a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("state", true, false, false, false, false)]
    [InlineData("type", false, true, false, false, false)]
    [InlineData("updateVer", false, true, false, false, false)]
    [InlineData("ratio", false, false, false, false, false)]
    [InlineData("whole", false, false, false, false, false)]
    [InlineData("exp", false, false, false, false, false)]
    [InlineData("big", false, false, false, false, false)]
    [InlineData("flag", false, false, false, false, false)]
    [InlineData("IAd_Unit", false, false, false, false, true)]
    [InlineData("list", false, false, false, true, false)]
    [InlineData("empty", false, false, true, false, false)]
    [InlineData("digits", true, false, false, false, false)]
    public void The_kind_tests_tell_each_kind_apart(string key, bool isString, bool isInt, bool isObject, bool isArray, bool isNull)
    {
        var item = JsonData.Parse(
            "{\"state\":\"success\",\"type\":1,\"updateVer\":-3,\"ratio\":1.5,\"whole\":2.0,\"exp\":1e2,\"big\":4294967296,"
            + "\"flag\":true,\"IAd_Unit\":null,\"list\":[1],\"empty\":{},\"digits\":\"12\"}")[key];
        // Comparing the five answers as one tuple shows all of them when a case fails, not just
        // the first wrong one.
        Assert.Equal((isString, isInt, isObject, isArray, isNull), (item.IsString, item.IsInt, item.IsObject, item.IsArray, item.IsNull));
    }

    [Theory]
    [InlineData("[1,2]", "keys")]
    [InlineData("\"text\"", "keys")]
    [InlineData("12", "keys")]
    [InlineData("null", "keys")]
    [InlineData("\"12\"", "int")]
    [InlineData("\"\"", "int")]
    [InlineData("{}", "int")]
    [InlineData("12", "text")]
    [InlineData("[\"a\"]", "text")]
    [InlineData("12", "count")]
    [InlineData("true", "count")]
    [InlineData("\"a\"", "key")]
    [InlineData("{\"0\":1}", "index")]
    public void Reads_of_the_wrong_kind_throw_our_exception(string json, string read)
    {
        // Each text here is valid JSON, a bare number, string or null included, so the exception
        // must come from the read.
        var data = JsonData.Parse(json);
        Action act = read switch
        {
            "keys" => () => _ = data.Keys,
            "int" => () => data.ToInt(),
            "text" => () => data.ToText(),
            "count" => () => _ = data.Count,
            "key" => () => _ = data["a"],
            "index" => () => _ = data[0],
            _ => throw new InvalidOperationException(read),
        };
        // The default row is for "index". Its object has a key named "0", yet reading by the
        // number 0 must still fail, because an index is not taken as a key.
        var expected = read switch
        {
            "keys" or "key" => "not an object",
            "int" => "not a 32-bit integer",
            "text" => "not a string",
            "count" => "not an object or an array",
            _ => "not an array",
        };
        // Only the end of the message is fixed; what comes before it is left open.
        Assert.EndsWith(expected, Assert.Throws<JsonReadException>(act).Message);
    }

    /// <summary>
    /// Input any server can send whose text is no whole Unicode, and the read that meets it. A raw
    /// lone surrogate is written "&lt;D800&gt;" here, because test names and data pass through UTF-8 on
    /// their way to the runner and would lose it; "\ud800" is a JSON escape the reader sees as such.
    /// </summary>
    public static TheoryData<string, string> LoneSurrogates() => new()
    {
        { "{\"state\":\"\\ud800\"}", "text of state" },
        { "{\"state\":\"\\udc00\\ud800\"}", "text of state" },
        { "{\"state\":\"a\\ud800b\"}", "text of state" },
        { "[\"\\udfff\"]", "text of [0]" },
        { "{\"\\udc00\":1}", "keys" },
        { "{\"\\udc00\":1}", "item state" },
        { "{\"\\udc00\":1}", "has state" },
        { "{\"ok\":1,\"\\ud800x\":2}", "item ok" },
        { "{\"state\":\"<D800>\"}", "parse" },
        { "{\"st<DC00>ate\":1}", "parse" },
        { "<D800>", "parse" },
        { "{\"state\":\"success\"}", "item <D800>" },
    };

    /// <summary>
    /// Puts a single UTF-16 code unit, half of a pair, in place of each mark. Text without marks,
    /// such as the rows with JSON escapes, comes back unchanged.
    /// </summary>
    private static string Raw(string text) => text.Replace("<D800>", "\ud800", StringComparison.Ordinal).Replace("<DC00>", "\udc00", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_lone_surrogate_ends_in_our_exception_or_false(string written, string read)
    {
        var json = Raw(written);
        // A raw lone surrogate has no valid UTF-8 form, and the parse itself must refuse it.
        if (read == "parse")
        {
            Assert.Throws<JsonReadException>(() => JsonData.Parse(json));
            Assert.False(JsonData.TryParse(json, out var none));
            Assert.Null(none);
            return;
        }

        // Written as an escape, a lone surrogate is correct JSON grammar, so the parse succeeds
        // and the trouble comes only with the read.
        Assert.True(JsonData.TryParse(json, out var data));
        // One bad key spoils lookups of other keys too: "item ok" must throw although ok is
        // present and readable, and "has state" throws where a missing key would give false. In
        // "item <D800>" the reply is whole and the key asked for is the broken part.
        Action act = read switch
        {
            "text of state" => () => data!["state"].ToText(),
            "text of [0]" => () => data![0].ToText(),
            "keys" => () => _ = data!.Keys,
            "item state" => () => _ = data!["state"],
            "has state" => () => data!.Has("state"),
            "item ok" => () => _ = data!["ok"],
            "item <D800>" => () => _ = data![Raw("<D800>")],
            _ => throw new InvalidOperationException(read),
        };
        Assert.Throws<JsonReadException>(act);
    }

    [Fact]
    public void A_whole_surrogate_pair_reads_as_its_character()
    {
        // The escapes d83c and df4e join to U+1F34E: 0x3C shifted left by 10 bits is 0xF000, plus
        // 0x34E, plus 0x10000. The second pair does the same inside a key.
        var data = JsonData.Parse("{\"fruit\":\"\\ud83c\\udf4e\",\"\\ud83c\\udf4b\":1}");
        Assert.Equal("🍎", data["fruit"].ToText());
        Assert.Equal(["fruit", "🍋"], data.Keys);
        // The escaped key is found by its plain character, so keys are compared after the escapes
        // are resolved.
        Assert.Equal(1, data["🍋"].ToInt());
    }
}
