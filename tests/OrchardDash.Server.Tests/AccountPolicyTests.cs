using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

/// <summary>What the server makes of account texts that are not keys, by default and with the operator's setting.</summary>
public sealed class AccountPolicyTests
{
    [Fact]
    public async Task An_account_text_that_is_not_a_key_is_handled_for_its_device_alone()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("victim-phone", score: 5000, gems: 40, account: "victim@example.com"))).Status);

        // Someone who knows the text gets nothing of the victim, and cannot raise or wipe it.
        var other = await server.Post(TestServer.SavedDataForm("attacker-phone", account: "victim@example.com"));
        Assert.Equal(1, other.Int("type"));
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("attacker-phone", score: int.MaxValue, gems: int.MaxValue, account: "victim@example.com"))).Status);

        // The victim's own device still has its own progress, untouched.
        var own = await server.Post(TestServer.SavedDataForm("victim-phone", account: "victim@example.com"));
        Assert.Equal("5000", own.String("score"));
        Assert.Equal(40, own.Int("Gems"));

        // Without a device there is nothing left to keep an upload under.
        (await server.Post(TestServer.UploadForm("", score: 10, gems: 1, account: "victim@example.com"))).AssertError(400, 1);
    }

    [Fact]
    public async Task The_operators_setting_takes_any_account_text_as_an_account()
    {
        await using var server = await TestServer.StartAsync(extraArgs: "--Server:AcceptAnyAccountText=true");
        await server.Post(TestServer.UploadForm("old-phone", score: 900, gems: 2, account: "ann@example.com"));
        var restored = await server.Post(TestServer.SavedDataForm("new-phone", account: "ann@example.com"));
        Assert.Equal("900", restored.String("score"));
        Assert.Equal(2, restored.Int("Gems"));

        // Keys are accounts either way.
        var key = AccountKey.New();
        await server.Post(TestServer.UploadForm("old-phone", score: 300, gems: 1, account: key));
        Assert.Equal("300", (await server.Post(TestServer.SavedDataForm("third-phone", account: key))).String("score"));
    }
}
