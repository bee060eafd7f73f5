using OrchardDash.Engine;
using OrchardDash.Tests.Services;

namespace OrchardDash.Tests.Screens;

/// <summary>
/// The floating image and the prompts in the whole application: where the menu page and the
/// pause window show the image, that a page change and a closed window hide it, and the keys on a
/// popup. The icon is in the cache already, so nothing here needs a network.
/// </summary>
public sealed class PromotionInAppTests : IDisposable
{
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(GameAssets.FindRoot(), "ui", "star.png"));

    private readonly TempFolder _data = new();
    private readonly MemorySettingsStore _store = new();

    public PromotionInAppTests()
    {
        var cache = _data.Combine(UHttp.CacheFolderName);
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "flow_icon.png"), s_png);
        File.WriteAllBytes(Path.Combine(cache, "berry_icon.png"), s_png);
        _store.SetString("flowtujian_icon", "flow_icon");
        _store.SetString("flowtui_appleId", "com.example.flow");
        _store.SetString("tujian_icon", "berry_icon");
        _store.SetString("tujian_appId", "com.example.berry");
        _store.SetInt("activate", 1);
    }

    public void Dispose()
    {
        _data.Dispose();
        ProcessState.ResetAll();
    }

    /// <summary>
    /// The application started and past its service check (which fails here, with no network),
    /// then the network reported by the native layer, as its answer to "GetNetWork" does.
    /// </summary>
    private GameRig Start()
    {
        var app = GameRig.Start(store: _store, dataFolder: _data.Path);
        app.Until(() => app.Control.DelayTimer is null, "the service check");
        app.WaitForSync();
        Assert.True(NativeCallbacks.Post(app.World, "CallBackNetState", "1"));
        app.Step(2);
        Assert.Equal(1, GameData.NetAvailable);
        return app;
    }

    private static PausedWin Pause(GameRig app)
    {
        var page = app.WaitForPage<MainPage>();
        app.Until(() => DesktopKeys.IsLive(page.pause_mc), "play under way");
        app.Key(GameKey.Escape);
        PausedWin? win = null;
        app.Until(() => page.PausedWin_Obj is PausedWin w && DesktopKeys.IsLive(w.ResumeButtom) && (win = w) is not null, "the pause window");
        return win!;
    }

    private static System.Numerics.Vector2 Design(FlowAds flow) => GameRig.Design(flow.transform.position);

    [Fact]
    public void The_image_shows_on_the_pause_window_and_the_menu_once_loaded_and_hides_with_each_page_and_window()
    {
        var app = Start();
        var flow = app.Control.FlowAdsObject!;

        // The menu was set up before the network was known: nothing was loaded then.
        Assert.Null(flow.Http);
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.Key(GameKey.Enter);

        // The first window that asks for the image starts its load; it shows from the next ask on.
        var paused = Pause(app);
        app.Until(() => flow.loadAds, "the image loaded from the cache");
        Assert.False(flow.Image!.activeSelf);
        app.Tap(paused.BackButton!);
        var menu = app.WaitForPage<MenuPage>();

        Assert.True(flow.Image.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(410f, 40f), Design(flow));
        Assert.Equal("FlowAd", flow.Image.GetComponent<SpriteRenderer>()!.sortingLayerName);

        // Leaving the menu hides it; the pause window shows it at the top of the page; resuming hides it.
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.Key(GameKey.Enter);
        app.WaitForPage<MainPage>();
        Assert.False(flow.Image.activeSelf);
        paused = Pause(app);
        Assert.True(flow.Image.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(240f, 120f), Design(flow));
        app.Key(GameKey.Escape);
        app.Until(() => paused.IsDestroyed, "the pause window closed");
        Assert.False(flow.Image.activeSelf);
        Assert.NotSame(menu, app.Control.CurrentPage);
    }

    [Fact]
    public void A_click_on_the_image_on_the_menu_opens_the_store_page_and_retires_it()
    {
        var app = Start();
        var flow = app.Control.FlowAdsObject!;
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);
        app.Key(GameKey.Enter);
        var paused = Pause(app);
        app.Until(() => flow.loadAds, "the image loaded");
        app.Tap(paused.BackButton!);
        app.WaitForPage<MenuPage>();

        app.Tap(flow.Image!.transform);

        Assert.Equal([("OpenGooglePlay", "com.example.flow")], app.Native.Commands.Where(c => c.Command == "OpenGooglePlay"));
        Assert.False(flow.Image.activeSelf);
        Assert.Equal(1, _store.GetInt("com.example.flow_flowtui", 0));
    }

    [Fact]
    public void On_a_popup_Esc_closes_it_and_Enter_presses_its_first_button()
    {
        var app = Start();
        var menu = app.WaitForPage<MenuPage>();
        app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom);

        menu.showTuijianApp(true);
        var popup = menu.PopupObj!;
        app.Key(GameKey.Escape);
        app.Until(() => popup.IsDestroyed, "the popup closed");
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);
        Assert.IsType<MenuPage>(app.Control.CurrentPage);

        app.RunSeconds(1f);
        app.Store.SetInt("LastPopTuiTimes", 0);
        menu.showTuijianApp(true);
        popup = menu.PopupObj!;
        app.Key(GameKey.Enter);
        app.Until(() => popup.IsDestroyed, "the popup closed");
        app.Step(2);

        Assert.Contains(("OpenGooglePlay", "com.example.berry"), app.Native.Commands);
        Assert.IsType<MenuPage>(app.Control.CurrentPage);
    }
}
