using System.Numerics;
using System.Runtime.CompilerServices;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The templates of the remote file loader, the floating promotional image and the composed
/// popup with its five part kinds. Made once for each set of game templates, from the same
/// assets and display kit.
/// </summary>
/// <remarks>
/// The popup draws on the "PopWin1" layer: a dim over the whole page that also takes presses
/// (order −2), the panel stretched behind the stack (0), the icon (1), button faces (2), words (4).
/// The words of the titles, messages and captions are written with the bitmap text; the part
/// kinds keep them in their picture lists by <c>title_id</c>. The floating image draws on the
/// "FlowAd" layer, above everything.
/// </remarks>
public sealed class ServiceTemplates
{
    /// <summary>The words of the popup's top titles, by <c>title_id</c>.</summary>
    public static readonly IReadOnlyList<string> TitleWords = Array.AsReadOnly<string>(["Orchard Dash", "Orchard Dash", "You may like"]);

    /// <summary>The words of the popup's messages, by <c>title_id</c>.</summary>
    public static readonly IReadOnlyList<string> MessageWords = Array.AsReadOnly<string>(["Do you enjoy it", "Thank you"]);

    /// <summary>The captions of the centre buttons, by <c>title_id</c>.</summary>
    public static readonly IReadOnlyList<string> CenterButtonWords = Array.AsReadOnly<string>(["Yes. rate it", "Not really", "Later", "View it"]);

    /// <summary>The captions of the bottom buttons, by <c>title_id</c>.</summary>
    public static readonly IReadOnlyList<string> BottomButtonWords = Array.AsReadOnly<string>(["OK", "Later", "Close"]);

    private const string Layer = "PopWin1";
    private const float ButtonScale = 0.52f;

    private static readonly ConditionalWeakTable<GameTemplates, ServiceTemplates> s_made = new();

    private readonly GameAssets _assets;
    private readonly DisplayKit _kit;

    private ServiceTemplates(GameTemplates game)
    {
        _assets = game.Assets;
        _kit = game.Kit;
        Loader = new Template("UHttp", static () =>
        {
            var go = new GameObject("UHttp");
            go.AddComponent<UHttp>();
            return go;
        });
        FlowAds = new Template("FlowAds", BuildFlowAds);

        var titles = Words(TitleWords, 0, 0.8f);
        var messages = Words(MessageWords, 1, 0.62f);
        var centreCaptions = Words(CenterButtonWords, 0, 0.56f);
        var bottomCaptions = Words(BottomButtonWords, 0, 0.56f);
        Top = new Template("wintop", () =>
        {
            var go = new GameObject("wintop");
            go.AddComponent<wintop>().title = [.. titles];
            return go;
        });
        Message = new Template("wintopMess", () =>
        {
            var go = new GameObject("wintopMess");
            go.AddComponent<wintopMess>().message = [.. messages];
            return go;
        });
        CenterButton = new Template("wincenterbutton", () => ButtonPart<wincenterbutton>("wincenterbutton", "btn_wide_green", centreCaptions));
        BottomButton = new Template("winButtomButton", () => ButtonPart<winButtomButton>("winButtomButton", "btn_wide_orange", bottomCaptions));
        ImagePart = new Template("winImageload", () =>
        {
            var go = new GameObject("winImageload");
            var part = go.AddComponent<winImageload>();
            part.UHttp_link = Loader;
            var images = new GameObject("Images", go.transform);
            images.AddComponent<SpriteRenderer>().sortingLayerName = Layer;
            part.Images = images;
            return go;
        });
        Popup = new Template("Popup", BuildPopup);
    }

    /// <summary>The remote file loader.</summary>
    public Template Loader { get; }

    /// <summary>The floating promotional image, hidden until it has loaded and is shown.</summary>
    public Template FlowAds { get; }

    /// <summary>The popup window with its five part templates.</summary>
    public Template Popup { get; }

    public Template Top { get; }

    public Template Message { get; }

    public Template CenterButton { get; }

    public Template BottomButton { get; }

    public Template ImagePart { get; }

    /// <summary>The service templates that go with <paramref name="game"/>.</summary>
    public static ServiceTemplates For(GameTemplates game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return s_made.GetValue(game, static g => new ServiceTemplates(g));
    }

    private List<Template> Words(IReadOnlyList<string> words, int style, float scale)
    {
        var list = new List<Template>(words.Count);
        foreach (var w in words)
        {
            list.Add(_kit.TextLine(w, style, Layer, 4, scale));
        }

        return list;
    }

    private GameObject ButtonPart<T>(string name, string face, List<Template> captions)
        where T : PopupButtonPart, new()
    {
        var go = new GameObject(name);
        var part = go.AddComponent<T>();
        part.title = [.. captions];
        var button = _kit.Button(new ButtonOptions
        {
            Face = _assets.Picture(face),
            ObjectName = "ButtonBG",
            Anim_type = 0,
            onceClick = true,
            SortName = Layer,
            SortId = 2,
        }).Build();
        button.transform.SetParent(go.transform, false);
        button.transform.localScale = new Vector3(ButtonScale, ButtonScale, 1f);
        part.ButtonBG = button.GetComponent<GameButton>();
        return go;
    }

    private GameObject BuildPopup()
    {
        var go = new GameObject("Popup");
        var popup = go.AddComponent<Popup>();
        popup.wintop_link = Top;
        popup.wintopMess_link = Message;
        popup.wincenterbutton_link = CenterButton;
        popup.winButtomButton_link = BottomButton;
        popup.winImageload_link = ImagePart;

        // The dim covers the page and takes the presses that would reach the page behind.
        var dimArt = _assets.Picture("dim");
        var dim = DisplayKit.PictureTemplate(dimArt, Layer, -2).Build();
        dim.name = "Dim";
        dim.transform.SetParent(go.transform, false);
        dim.transform.localScale = new Vector3(
            (CoordinateSystem.Game_Width + 0.4f) / dimArt.WorldWidth,
            (CoordinateSystem.Game_Height + 0.4f) / dimArt.WorldHeight,
            1f);
        dim.GetComponent<SpriteRenderer>()!.color = new Color4(1f, 1f, 1f, 0.7f);
        dim.AddComponent<BoxCollider2D>().size = new Vector2(dimArt.WorldWidth, dimArt.WorldHeight);

        var panel = DisplayKit.PictureTemplate(_assets.Picture("popup_panel"), Layer, 0).Build();
        panel.name = "Panel";
        panel.transform.SetParent(go.transform, false);
        popup.Panel = panel;
        return go;
    }

    private GameObject BuildFlowAds()
    {
        var go = new GameObject("FlowAds");
        var flow = go.AddComponent<FlowAds>();
        flow.UHttp_link = Loader;
        var image = new GameObject("Image", go.transform);
        image.AddComponent<SpriteRenderer>().sortingLayerName = "FlowAd";
        image.AddComponent<BoxCollider2D>();
        var button = image.AddComponent<GameButton>();
        button.Anim_type = 0;
        flow.Image = image;
        flow.ImageButton = button;
        return go;
    }
}
