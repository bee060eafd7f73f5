/*
 * Follows a promotional image from download to display, press and retirement, with a loopback
 * server in place of the real one. Configure sets the static game data that decides whether
 * anything may load, and a first ShowFlowAds starts the download. A later call shows the image
 * once loadAds is true. The requests the server received tell whether a load was started or
 * repeated, and the store carries a press over to later runs.
 */
using System.Numerics;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Services;

public sealed class FlowAdsTests : IDisposable
{
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(GameAssets.FindRoot(), "ui", "star.png"));

    private readonly GameRig _stage = GameRig.Services();
    private readonly LoopbackServer _server;
    private FlowAds _flow;

    public FlowAdsTests()
    {
        // One path alone gets the picture. Any other icon name gets a 404, which is how the failed
        // load is produced.
        _server = _stage.ServeDownloads(r => r.Target == "/images/icon/flow1.png" ? new LoopbackReply(200, s_png) : LoopbackReply.Text("no", 404));
        _flow = MakeFlow();
    }

    public void Dispose() => _stage.Dispose();

    private FlowAds MakeFlow()
    {
        // The frame stepped after the copy is made lets the component start before a test calls
        // it.
        var flow = _stage.World.Instantiate(_stage.Templates.FlowAds).GetComponent<FlowAds>()!;
        _stage.Host.Step();
        return flow;
    }

    /// <summary>
    /// The defaults meet every condition for loading, so a test changes just the one it is about.
    /// </summary>
    private void Configure(string icon = "flow1", string appId = "com.maker.flow")
    {
        GameData.flowtujian_icon = icon;
        GameData.flowtui_appleId = appId;
        GameData.NetAvailable = 1;
    }

    private void LoadAndShow(float x = 410f, float y = 40f)
    {
        // This call only starts the load. The image appears with the second call, after loadAds
        // has turned true.
        _flow.ShowFlowAds(x, y);
        Assert.True(_stage.StepUntil(() => _flow.loadAds), "the image did not load");
        _flow.ShowFlowAds(x, y);
        _stage.Host.Step();
    }

    private Vector2 DesignPosition => GameRig.Design(_flow.transform.position);

    [Theory]
    [InlineData("", "com.maker.flow")]
    [InlineData("flow1", "")]
    public void Without_an_icon_or_an_app_nothing_shows_and_no_loader_is_made(string icon, string appId)
    {
        Configure(icon, appId);

        _flow.Init();
        _flow.ShowFlowAds(410f, 40f);
        _stage.Host.Step(30);

        // No loader object and no request: the missing icon or app id stops the work before the
        // network is touched.
        Assert.Null(_flow.Http);
        Assert.False(_flow.Image!.activeSelf);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_loaded_image_shows_where_it_is_asked_pulsing_on_the_top_layer_and_hides()
    {
        Configure();

        LoadAndShow();

        Assert.True(_flow.Image!.activeSelf);
        Assert.Equal(new Vector2(410f, 40f), DesignPosition);
        var renderer = _flow.Image.GetComponent<SpriteRenderer>()!;
        Assert.Equal("FlowAd", renderer.sortingLayerName);
        Assert.Equal(Path.Combine(_stage.CacheFolder, "flow1.png"), renderer.picture!.FilePath);
        var scales = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            _stage.Host.Step();
            // Rounding to three decimals keeps tiny float differences from counting as separate
            // sizes.
            scales.Add(MathF.Round(_flow.transform.localScale.X, 3));
        }

        Assert.True(scales.Count > 5 && scales.Max() > 1.05f, "the image does not pulse");

        // A loaded image moves with one call, and the single request at the end shows that it was
        // not fetched again.
        _flow.ShowFlowAds(240f, 120f);
        Assert.Equal(new Vector2(240f, 120f), DesignPosition);

        _flow.HideFlowAds();
        Assert.False(_flow.Image.activeSelf);
        Assert.Single(_server.Received);
    }

    [Fact]
    public void A_press_opens_the_store_page_once_and_retires_the_image_in_this_run_and_later_ones()
    {
        Configure();
        LoadAndShow();

        _stage.Tap(_flow.Image!);

        Assert.Equal([("OpenGooglePlay", "com.maker.flow")], _stage.Native.Commands);
        Assert.False(_flow.Image!.activeSelf);
        Assert.False(_flow.loadAds);
        // The press is stored under the app id followed by _flowtui, so retirement belongs to one
        // app and not to the image object.
        Assert.Equal(1, GameData.Store.GetInt("com.maker.flow_flowtui", 0));

        _flow.ShowFlowAds(410f, 40f);
        _stage.Host.Step(10);
        Assert.False(_flow.Image.activeSelf);
        Assert.False(_flow.CanShow());

        // A later run with the same store: the promotion for that app stays retired.
        _flow.Dispose();
        // The new object shares only the store and static data with the old one, so what keeps it
        // from loading is the stored press.
        _flow = MakeFlow();
        _flow.Init();
        _flow.ShowFlowAds(410f, 40f);
        _stage.Host.Step(10);
        Assert.Null(_flow.Http);
        // The one request is the one LoadAndShow made before the press.
        Assert.Single(_server.Received);
    }

    [Fact]
    public void Hiding_before_the_image_has_loaded_does_nothing()
    {
        Configure();
        _flow.ShowFlowAds(410f, 40f);

        // Hiding now does not cancel the load: loadAds still turns true, but the image stays
        // hidden until the next show.
        _flow.HideFlowAds();
        Assert.True(_stage.StepUntil(() => _flow.loadAds));

        Assert.False(_flow.Image!.activeSelf);
        _flow.ShowFlowAds(410f, 40f);
        Assert.True(_flow.Image.activeSelf);
    }

    [Fact]
    public void With_the_network_lost_after_loading_the_image_stays_hidden()
    {
        Configure();
        _flow.ShowFlowAds(410f, 40f);
        Assert.True(_stage.StepUntil(() => _flow.loadAds));

        // The network flag is checked at each show, so a picture already loaded is held back too.
        GameData.NetAvailable = 0;
        _flow.ShowFlowAds(410f, 40f);

        Assert.False(_flow.Image!.activeSelf);
    }

    [Fact]
    public void Without_network_at_start_nothing_loads_until_a_later_show_after_it_is_confirmed()
    {
        Configure();
        GameData.NetAvailable = 0;
        _flow.Init();
        _flow.ShowFlowAds(410f, 40f);
        Assert.Null(_flow.Http);

        GameData.NetAvailable = 1;
        // The earlier refusal leaves nothing behind that blocks this call, which makes the loader
        // itself without another Init.
        _flow.ShowFlowAds(410f, 40f);

        Assert.NotNull(_flow.Http);
        Assert.True(_stage.StepUntil(() => _flow.loadAds));
    }

    [Fact]
    public void A_failed_load_is_not_retried_in_the_same_run()
    {
        Configure(icon: "absent");
        _flow.ShowFlowAds(410f, 40f);
        Assert.True(_stage.StepUntil(() => _server.Received.Count == 1));
        // The server counts the request before the game has handled the reply, so these frames
        // give the 404 time to arrive.
        _stage.Host.Step(10);

        _flow.ShowFlowAds(410f, 40f);
        _stage.Host.Step(30);

        Assert.False(_flow.loadAds);
        Assert.False(_flow.Image!.activeSelf);
        // Still one request after the second show and thirty more frames: the failure is
        // remembered for the run.
        Assert.Single(_server.Received);
    }
}
