using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash.Tests.Screens;

/// <summary>The transfer code in the high-score window, played through the pointer and the keyboard.</summary>
public sealed class TransferCodeTests : IDisposable
{
    private readonly string _own = AccountKey.New();

    public void Dispose() => ProcessState.ResetAll();

    private (GameRig App, HighButtomWin Window) OpenHighScore()
    {
        var app = GameRig.Start(account: _own);
        var main = app.WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom);
        app.Tap(main.HighButtom!);
        return (app, app.WaitForMenuWindow<HighButtomWin>(w => w.CopyButtom));
    }

    [Fact]
    public void The_window_shows_this_installs_code_and_the_copy_button_hands_it_to_the_clipboard_alone()
    {
        var (app, window) = OpenHighScore();
        var transfer = window.Transfer!;
        Assert.Equal(_own, transfer.OwnCode!.Text);

        // Every character of the code has its picture: 28 symbols and 6 hyphens.
        Assert.Equal(AccountKey.Length, transfer.OwnCode.transform.children.Count(c => !c.gameObject.IsDestroyed));
        Assert.InRange(transfer.OwnCode.Width, 1f, 3.8f + 1e-4f); // a line as wide as the bound is written at it, within rounding

        app.Tap(window.CopyButtom!);
        Assert.Contains((AndroidInterface.CopyTextCommand, _own), app.Native.Commands);
        Assert.Equal(TransferCode.CopiedNote.ToUpperInvariant(), transfer.Note!.Text);
        Assert.Same(window, app.Menu!.OpenWindow);
        Assert.DoesNotContain(app.World.Log.Lines, l => l.Contains(_own[..9], StringComparison.Ordinal));

        // The code leaves with its window.
        app.Key(GameKey.Enter);
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        Assert.True(transfer.OwnCode.IsDestroyed);
    }

    [Fact]
    public void While_the_entry_holds_letters_enter_space_and_esc_stay_with_it_and_the_window_stays_open()
    {
        var (app, window) = OpenHighScore();
        var transfer = window.Transfer!;

        app.Host.TypeText("7k3");
        app.Step();
        Assert.Equal("7K3", transfer.Typed);
        foreach (var key in new[] { GameKey.Enter, GameKey.Space })
        {
            app.Key(key);
            app.RunSeconds(1f);
            Assert.Same(window, app.Menu!.OpenWindow);
        }

        Assert.Equal("25 MORE LETTERS", transfer.Note!.Text);
        app.Key(GameKey.Escape);
        Assert.Equal("", transfer.Typed);
        Assert.Same(window, app.Menu!.OpenWindow);

        // Empty again, the keys are the window's: Esc goes back to the menu.
        app.Key(GameKey.Escape);
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
    }

    [Fact]
    public void A_code_taken_asks_the_server_at_once_and_one_it_cannot_reach_leaves_the_next_start_to_ask_again()
    {
        var (app, window) = OpenHighScore();
        var transfer = window.Transfer!;
        var code = AccountKey.New();
        var calls = app.Http.Calls.Count;

        // With the button focus showing, Enter still goes to the entry that holds the code.
        app.Key(GameKey.Tab);
        app.Host.TypeText(code);
        app.Step();
        app.Key(GameKey.Enter);

        Assert.Equal(code, GameData.UserEmails);
        Assert.Equal("", app.Store.GetString("UserEmails", ""));
        Assert.Equal([code], app.AccountsKept);
        app.Until(() => transfer.Note!.Text == TransferCode.UnreachedNote.ToUpperInvariant(), "the failed request");
        var sent = app.Http.Calls.Skip(calls).Single();
        Assert.Equal(("updatedata", code), (sent.Form!.Single(f => f.Key == "synctype").Value, sent.Form!.Single(f => f.Key == "Emails").Value));
        Assert.DoesNotContain(sent.Form!, f => f.Key == "score");
        Assert.Equal(0, app.Store.GetInt("activate", -1));
        Assert.Equal(code, transfer.OwnCode!.Text);

        // Its own code again is no change.
        app.Host.TypeText(code);
        app.Step();
        Assert.Equal(TransferCode.OwnCodeNote.ToUpperInvariant(), transfer.Note!.Text);
        app.Key(GameKey.Enter);
        Assert.Single(app.AccountsKept);
    }
}
