using OrchardDash.Engine;
using OrchardDash.Server.Tests;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>
/// The game and the real server, end to end: a first start is acknowledged, a later one takes
/// the online configuration (and the recommended app's icon, downloaded once and then served
/// from the cache), a best score goes up at focus loss, and a second install with the same
/// account gets it back with the gems; on each store.
/// </summary>
public abstract class SyncEndToEndTests(StoreKind store) : IAsyncLifetime
{
    private static readonly string Account = OrchardDash.Shared.AccountKey.New();

    private readonly TempFolder _folder = new();
    private readonly FixedLocalClock _clock = new(new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Local));
    private RealServer _server = null!;

    private string? _schema;

    public async Task InitializeAsync()
    {
        _schema = store == StoreKind.Postgres ? await TestPostgres.NewSchemaAsync() : null;
        _server = await RealServer.WithIconsAsync(_schema);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        if (_schema is not null)
        {
            await TestPostgres.DropSchemaAsync(_schema);
        }

        ProcessState.ResetAll();
        _folder.Dispose();
    }

    private GameRig Start(string device, ISettingsStore store, string data = "a")
        => GameRig.Install(_server.SyncAddress, _server.Address.ToString(), device, Account, store, _folder.Combine(data), _clock);

    [StoreFact]
    public void First_start_is_acknowledged_and_a_later_start_takes_the_configuration_and_the_cached_icon()
    {
        var store = new MemorySettingsStore();

        // First start: the saved data is asked for and the server acknowledges the device.
        var first = Start("device-a", store);
        first.WaitForServiceCheck();
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal(1, store.GetInt("activate", 0));
        Assert.Equal(1, GameData.NetAvailable);
        Assert.Equal("", store.GetString("tujian_icon", ""));

        // A later start: the configuration is fetched and applied.
        var second = Start("device-a", store);
        second.WaitForServiceCheck();
        Assert.Equal(3, GameData.updateVersion);
        Assert.Equal(RealServer.RecommendedIcon, store.GetString("tujian_icon", ""));
        Assert.Equal(RealServer.RecommendedApp, GameData.tujian_appId);
        Assert.Equal(RealServer.FloatingIcon, store.GetString("flowtujian_icon", ""));
        Assert.Equal(RealServer.FloatingApp, GameData.flowtui_appleId);
        Assert.Equal(RealServer.RateId, store.GetString("RateAppId", ""));
        Assert.Equal(2, store.GetInt("web_config_version", 0));

        // The recommended app's prompt downloads its icon into the cache.
        var cached = _folder.Combine("a", "Resources", RealServer.RecommendedIcon + ".png");
        second.Menu!.showTuijianApp(true);
        var image = second.Menu.PopupObj!.ObjAry.OfType<winImageload>().Single();
        second.WaitFor(() => image.Images!.GetComponent<SpriteRenderer>()!.picture is not null, "the icon");
        Assert.True(File.Exists(cached));
        Assert.Equal(cached, image.Images!.GetComponent<SpriteRenderer>()!.picture!.FilePath);

        // The next time it comes from the cache: the server no longer has it.
        File.Delete(Path.Combine(_server.IconFolder, RealServer.RecommendedIcon + ".png"));
        _clock.Now = _clock.Now.AddHours(4);
        store.SetInt(RealServer.RecommendedApp + "_tui", 0);
        var third = Start("device-a", store);
        third.WaitForServiceCheck();
        third.Menu!.showTuijianApp(true);
        var again = third.Menu.PopupObj!.ObjAry.OfType<winImageload>().Single();
        third.WaitFor(() => again.Images!.GetComponent<SpriteRenderer>()!.picture is not null, "the cached icon");
        Assert.Equal(cached, again.Images!.GetComponent<SpriteRenderer>()!.picture!.FilePath);
    }

    [StoreFact]
    public void A_best_score_goes_up_at_focus_loss_and_a_second_install_with_the_same_account_restores_it_and_the_gems()
    {
        var first = Start("device-a", new MemorySettingsStore());
        first.WaitForServiceCheck();

        // A level ends with a new best of 1,500; the player has 7 gems; the window loses the focus.
        GameConfig.GemsNum = 7;
        GameData.SaveGemNum(true);
        GameData.saveHighSore(GameData.scoreMode_Index, 1500, true);
        Assert.Contains(("SubmitScoreAuto\0", "1500"), first.Native.Commands);
        first.Host.SetFocus(false);
        Assert.Equal(1, GameData.GameInterface!.PendingSyncs);
        first.WaitFor(() => GameData.GameInterface!.PendingSyncs == 0, "the upload");
        Assert.False(GameConfig.GemChange);

        // Another machine: a fresh store, another device, the same account.
        var store = new MemorySettingsStore();
        var second = Start("device-b", store, data: "b");
        Assert.Equal(0, GameData.getHighScore(0));
        second.WaitForServiceCheck();

        Assert.Equal(1500, GameData.getHighScore(0));
        Assert.Equal(1500, store.GetInt("HIGHSCORES_0", 0));
        Assert.Equal(7, GameConfig.GemsNum);
        Assert.Equal(7, store.GetInt("GemNum", 0));
        Assert.Equal(1, store.GetInt("activate", 0));

        // Restored, not new: the leaderboard is not handed the score again.
        GameData.saveHighSore(0, 1500, true);
        Assert.DoesNotContain(second.Native.Commands, c => c.Command == "SubmitScoreAuto\0");
    }
}

public sealed class SqliteSyncEndToEndTests() : SyncEndToEndTests(StoreKind.Sqlite);

[OnPostgres]
public sealed class PostgresSyncEndToEndTests() : SyncEndToEndTests(StoreKind.Postgres);
