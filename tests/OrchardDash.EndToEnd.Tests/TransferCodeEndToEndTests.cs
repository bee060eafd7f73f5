using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>
/// The transfer code against the real server: a second install that takes the first one's code
/// in the high-score window gets its best score and gems at once; one that sends the first one's
/// account as a plain text, or guesses a short one, gets nothing of it.
/// </summary>
public sealed class TransferCodeEndToEndTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "od-e2e-code-" + Guid.NewGuid().ToString("N"));
    private readonly FixedLocalClock _clock = new(new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Local));
    private RealServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await RealServer.WithIconsAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        ProcessState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    private GameRig Start(string device, string account, ISettingsStore? store = null)
        => GameRig.Install(_server.SyncAddress, _server.Address.ToString(), device, account, store ?? new MemorySettingsStore(), Path.Combine(_folder, device), _clock);

    /// <summary>A first install that has a best score of 1,800 and 7 gems on the server under <paramref name="account"/>.</summary>
    private void FirstInstallUploads(string account)
    {
        var first = Start("device-a", account);
        first.WaitForServiceCheck();
        GameConfig.GemsNum = 7;
        GameData.SaveGemNum(true);
        GameData.saveHighSore(GameData.scoreMode_Index, 1800, true);
        first.Host.SetFocus(false);
        first.WaitFor(() => GameData.GameInterface!.PendingSyncs == 0, "the upload");
    }

    [Fact]
    public void A_second_install_that_takes_the_first_ones_code_gets_its_best_score_and_gems_at_once()
    {
        var code = AccountKey.New();
        FirstInstallUploads(code);

        // Another machine with a code of its own: nothing comes back at its first start.
        var own = AccountKey.New();
        var store = new MemorySettingsStore();
        var second = Start("device-b", own, store);
        second.WaitForServiceCheck();
        Assert.Equal(0, GameData.getHighScore(0));
        Assert.Equal(0, GameConfig.GemsNum);

        var window = second.OpenHighScore();
        var transfer = window.Transfer!;
        Assert.Equal(own, transfer.OwnCode!.Text);
        Assert.Equal(TransferCode.Placeholder.ToUpperInvariant(), transfer.Entry!.Text);

        // The code comes in pieces, as a player types it: lower case, without hyphens, an O for a 0.
        var typed = code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant().Replace('0', 'o');
        second.Host.TypeText(typed[..10]);
        second.Host.Step();
        Assert.Equal("18 MORE LETTERS", transfer.Note!.Text);
        Assert.Equal(code[..12], transfer.Entry.Text);
        second.Host.TypeText(typed[10..]);
        second.Host.Step();
        Assert.Equal(code, transfer.Entry.Text);
        Assert.Equal(TransferCode.ReadyNote.ToUpperInvariant(), transfer.Note.Text);

        // Enter takes it: the saved-data request goes out at once, and the window shows the new best.
        second.Key(GameKey.Enter);
        Assert.Same(window, second.Menu!.OpenWindow);
        Assert.Equal(code, GameData.UserEmails);
        Assert.Equal(code, transfer.OwnCode.Text);
        Assert.Equal([code], second.AccountsKept);
        second.WaitFor(() => transfer.Note.Text == TransferCode.BroughtNote.ToUpperInvariant(), "the saved data");

        Assert.Equal(1800, GameData.getHighScore(0));
        Assert.Equal(1800, store.GetInt("HIGHSCORES_0", 0));
        Assert.Equal(7, GameConfig.GemsNum);
        Assert.Equal(7, store.GetInt("GemNum", 0));
        Assert.Equal("", store.GetString("UserEmails", ""));
        Assert.Equal(1800, window.HighTxt!.crrrentScore);

        // The log names the code by its first group at most.
        Assert.DoesNotContain(second.Log, l => l.Contains(code[..9], StringComparison.Ordinal));
        Assert.Contains(second.Log, l => l.Contains("account: took the transfer code " + code[..4] + "...", StringComparison.Ordinal));

        // Taking the code again, after a round through another one, does not count the gems twice.
        var other = AccountKey.New();
        TypeAndTake(second, transfer, other);
        second.WaitFor(() => transfer.Note.Text == TransferCode.BroughtNote.ToUpperInvariant(), "the other account");
        TypeAndTake(second, transfer, code);
        second.WaitFor(() => transfer.Note.Text == TransferCode.BroughtNote.ToUpperInvariant(), "the first account again");
        Assert.Equal(7, GameConfig.GemsNum);
    }

    [Fact]
    public void A_typo_in_the_code_is_caught_by_its_check_letter_and_nothing_is_taken()
    {
        var code = AccountKey.New();
        FirstInstallUploads(code);
        var own = AccountKey.New();
        var second = Start("device-b", own);
        second.WaitForServiceCheck();
        var transfer = second.OpenHighScore().Transfer!;

        var wrong = (code[5] == 'X' ? 'Y' : 'X') + "";
        second.Host.TypeText(code[..5] + wrong + code[6..]);
        second.Host.Step();
        Assert.Equal(TransferCode.WrongCheckNote.ToUpperInvariant(), transfer.Note!.Text);
        second.Key(GameKey.Enter);
        Assert.Equal(own, GameData.UserEmails);
        Assert.Empty(second.AccountsKept);

        // Backspace takes back letters, and a character that is not in a code says so.
        second.Key(GameKey.Backspace);
        Assert.Equal("1 MORE LETTER", transfer.Note.Text);
        second.Host.TypeText("U");
        second.Host.Step();
        Assert.Equal(TransferCode.BadLetterNote.ToUpperInvariant(), transfer.Note.Text);
        second.Key(GameKey.Escape);
        Assert.Equal(TransferCode.Placeholder.ToUpperInvariant(), transfer.Entry!.Text);
        Assert.Equal(0, GameData.getHighScore(0));
    }

    [Theory]
    [InlineData("player@example.org", "player@example.org")]
    [InlineData("ann", "ann")]
    [InlineData("KEY", "key in lower case")]
    public void An_account_sent_as_plain_text_or_guessed_gets_nothing_of_the_first_install(string firstAccount, string secondAccount)
    {
        // An account text of an earlier version (an email address), a short guess, or the key
        // itself written some other way than the game writes it: none is the first install's account.
        if (firstAccount == "KEY")
        {
            firstAccount = AccountKey.New();
            secondAccount = firstAccount.ToLowerInvariant();
        }

        FirstInstallUploads(firstAccount);

        var store = new MemorySettingsStore();
        var second = Start("device-b", secondAccount, store);
        second.WaitForServiceCheck();

        // The server answers (the install is acknowledged), with nothing of the first install.
        Assert.Equal(1, store.GetInt("activate", 0));
        Assert.Equal(0, GameData.getHighScore(0));
        Assert.Equal(0, GameConfig.GemsNum);
        Assert.Equal(0, store.GetInt("HIGHSCORES_0", 0));
    }

    private static void TypeAndTake(GameRig game, TransferCode transfer, string code)
    {
        game.Host.TypeText(code);
        game.Host.Step();
        game.Key(GameKey.Enter);
        Assert.Equal(code, transfer.OwnCode!.Text);
    }
}
