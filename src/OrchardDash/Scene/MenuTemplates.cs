/*
 * Builds the object trees of the menu page, its three windows and the bridge objects in code, and
 * wraps each build method in a template. The constructor stores the assets and display kit,
 * fetches the shared popup template, then creates the window templates and the page template. The
 * page's build method puts those templates, not built windows, into the page's link fields. Small
 * helpers build a picture, title, button or code line, parent it and place it from design
 * coordinates. Callers go through a per-game cache, so the same game templates give the same menu
 * templates.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The templates of the menu page and its three windows, and of the two platform bridges. Made
/// once for each set of game templates, from the same assets and display kit.
/// </summary>
/// <remarks>
/// The menu page: the orchard background, the header strip at the top (its three contents are
/// written titles), the feedback and social buttons in the two lower corners. The windows stand
/// at the page's origin with their parts placed in design pixels, on the "GroundLayer" layer
/// (panel 0, buttons 1, labels 2, instruction lines 1), so they fly in from below as one.
/// </remarks>
public sealed class MenuTemplates
{
    /// <summary>Design y of the main menu's buttons: play, instructions, high score, leaderboard.</summary>
    public static readonly IReadOnlyList<float> MenuButtonY = Array.AsReadOnly<float>([390f, 476f, 562f, 648f]);

    /// <summary>Design y of the first instruction line and the step to the next.</summary>
    public const float HelpFirstLineY = 214f;
    /// <summary>
    /// The lines run from 214 to 214 + 8 × 38 = 518 for nine lines, which leaves 66 design pixels
    /// to the centre of the back button at 584. Another line or a larger step has to fit that gap.
    /// </summary>
    public const float HelpLineStep = 38f;

    /// <summary>
    /// Keyed by the identity of the game templates and holding them weakly, so an entry goes away
    /// with its key instead of keeping a whole set of templates alive.
    /// </summary>
    private static readonly ConditionalWeakTable<GameTemplates, MenuTemplates> s_made = new();

    private readonly GameAssets _assets;
    private readonly DisplayKit _kit;
    private readonly Template _popup;

    /// <summary>
    /// Private so that instances come through For. The fields are set first because the build
    /// methods read them whenever a template is built.
    /// </summary>
    private MenuTemplates(GameTemplates game)
    {
        _assets = game.Assets;
        _kit = game.Kit;
        // Taken from the service cache under the same key, so this popup shares its assets and kit
        // with everything else built for this game.
        _popup = ServiceTemplates.For(game).Popup;
        MenuButtonWin = new Template("MenuButtonWin", BuildMenuWindow);
        HelpButtonWin = new Template("helpButtomWin", BuildHelpWindow);
        HighButtonWin = new Template("HighButtomWin", BuildHighWindow);
        MenuPage = new Template("MenuPage", BuildMenuPage);
        GameCenter = new Template("GameCenter", static () =>
        {
            var go = new GameObject("GameCenter");
            go.AddComponent<GameCenter>();
            return go;
        });
        AndroidBridge = new Template("AndroidInterface", static () =>
        {
            // The object takes its name from the engine's constant, not from the template's own
            // name, so renaming the template leaves the object's name as it was.
            var go = new GameObject(World.NativeCallbackObject);
            go.AddComponent<AndroidInterface>();
            return go;
        });
        // Not static like the two before it, because it reads the GameCenter property of this
        // instance. That property is assigned earlier in the constructor, so the link is set
        // whenever this runs.
        IphoneBridge = new Template("IphoneInterface", () =>
        {
            var go = new GameObject("IphoneInterface");
            go.AddComponent<IphoneInterface>().GameCenter_link = GameCenter;
            return go;
        });
    }

    public Template MenuPage { get; }

    public Template MenuButtonWin { get; }

    public Template HelpButtonWin { get; }

    public Template HighButtonWin { get; }

    public Template AndroidBridge { get; }

    public Template IphoneBridge { get; }

    public Template GameCenter { get; }

    /// <summary>The menu templates that go with <paramref name="game"/>.</summary>
    public static MenuTemplates For(GameTemplates game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // The factory is static and receives the key as its argument, so the lookup captures
        // nothing. Later calls with the same game return the stored instance.
        return s_made.GetValue(game, static g => new MenuTemplates(g));
    }

    private GameObject BuildMenuPage()
    {
        var go = new GameObject("MenuPage");
        var page = go.AddComponent<MenuPage>();
        page.PopUp_link = _popup;
        page.MenuButtonWin_link = MenuButtonWin;
        page.HelpButtonWin_link = HelpButtonWin;
        page.HighButtonWin_link = HighButtonWin;
        Add(go, Picture("background_menu", "Default", 0), 240f, 400f);

        // The strip's holder stays at the page's origin, so design coordinates given to its
        // children mean the same as on the page itself.
        var strip = new GameObject("MenuIcon", go.transform);
        var icon = strip.AddComponent<MenuIcon>();
        Add(strip, Picture("header_strip", "Effect", 0), 240f, 44f);
        icon.Icon = Title(strip, "Icon", "Main Menu");
        icon.Help = Title(strip, "Help", "Instruction");
        icon.High = Title(strip, "High", "High Score");
        // Just the main menu title starts active, to match the menu window; the three titles share
        // one position and would overlap if shown together.
        icon.Help.SetActive(false);
        icon.High.SetActive(false);
        page.MenuIconObj = icon;

        // The two corner buttons mirror each other about x 240, each 196 design pixels away. On
        // the menu page ButtonFocus collects buttons from the popup or the open window, so Tab
        // doesn't reach these.
        page.FeedBackBtn = Button(go, "btn_feedback", "FeedBackBtn", 44f, 752f, "Default", 3, once: false);
        page.FaceBookBtn = Button(go, "btn_social", "FaceBookBtn", 436f, 752f, "Default", 3, once: false);

        // Hidden until the page's adaptation finds that the configuration shows them.
        page.FeedBackBtn.gameObject.SetActive(false);
        page.FaceBookBtn.gameObject.SetActive(false);
        return go;
    }

    private GameObject BuildMenuWindow()
    {
        var go = new GameObject("MenuButtonWin");
        var win = go.AddComponent<MenuButtonWin>();
        win.UFont_link = _kit.Text;
        var logo = Add(go, Picture("logo", "GroundLayer", 0), 240f, 214f);
        // The title becomes a child of the logo and so moves with it. Its offset is therefore in
        // the logo's local units, not design pixels.
        var title = _kit.TextLine("Orchard Dash", 0, "GroundLayer", 1, 1.25f).Build();
        title.transform.SetParent(logo.transform, false);
        title.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        // DesktopKeys uses this button as the main menu's default, so Enter presses it when no
        // focus shows.
        win.PlayButtom = Button(go, "btn_wide_green", "PlayButtom", 240f, MenuButtonY[0], "GroundLayer", 1, once: true);
        win.HelpButtom = Button(go, "btn_wide_orange", "HelpButtom", 240f, MenuButtonY[1], "GroundLayer", 1, once: true);
        win.HighButtom = Button(go, "btn_wide_orange", "HighButtom", 240f, MenuButtonY[2], "GroundLayer", 1, once: true);
        // Unlike the three buttons above, this one is built with once-click off.
        win.RankButtom = Button(go, "btn_wide_blue", "RankButtom", 240f, MenuButtonY[3], "GroundLayer", 1, once: false);
        return go;
    }

    private GameObject BuildHelpWindow()
    {
        var go = new GameObject("helpButtomWin");
        var win = go.AddComponent<helpButtomWin>();
        win.UFont_link = _kit.Text;
        // Widened a little, so that the longest line at three quarters of the letter size stays on the panel.
        var panel = Add(go, Picture("panel_help", "GroundLayer", 0), 240f, 392f);
        panel.transform.localScale = new Vector3(1.08f, 1f, 1f);
        var lines = new GameObject[9];
        for (var i = 0; i < lines.Length; i++)
        {
            // Each holder is an empty object; no text is written here. The window gets the holders
            // together with the text template in UFont_link.
            lines[i] = new GameObject("txt" + (i + 1), go.transform);
            // With i = 2 the line stands at 214 + 2 × 38 = 290.
            lines[i].transform.localPosition = GameTemplates.DesignToLocal(240f, HelpFirstLineY + (i * HelpLineStep));
        }

        (win.txt1, win.txt2, win.txt3, win.txt4, win.txt5, win.txt6, win.txt7, win.txt8, win.txt9) =
            (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5], lines[6], lines[7], lines[8]);
        // DesktopKeys presses this button for Esc as well as for the default Enter, so leaving it
        // unset would leave the window without a working back key.
        win.BackButton = Button(go, "btn_wide_green", "BackButton", 240f, 584f, "GroundLayer", 1, once: true);
        return go;
    }

    private GameObject BuildHighWindow()
    {
        var go = new GameObject("HighButtomWin");
        var win = go.AddComponent<HighButtomWin>();
        win.UFont_link = _kit.Text;
        Add(go, Picture("panel_large", "GroundLayer", 0), 240f, 410f);
        var caption = _kit.TextLine("Best Score", 1, "GroundLayer", 1).Build();
        caption.transform.SetParent(go.transform, false);
        caption.transform.localPosition = GameTemplates.DesignToLocal(240f, 222f);
        var digits = _kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = "HighTxt",
            Style = "HighNum",
            wei = 7,
            Sale = 1.3f,
            SortName = "GroundLayer",
            SortId = 2,
        }).Build();
        digits.transform.SetParent(go.transform, false);
        digits.transform.localPosition = GameTemplates.DesignToLocal(240f, 278f);
        win.HighTxt = digits.GetComponent<GameScoreScript>();

        // The transfer code: its caption, this install's code, the entry for another's and its note.
        var codeCaption = _kit.TextLine("Transfer Code", 1, "GroundLayer", 1, 0.8f).Build();
        codeCaption.transform.SetParent(go.transform, false);
        codeCaption.transform.localPosition = GameTemplates.DesignToLocal(240f, 332f);
        // The component sits on the window's own object, and the window also gets a direct
        // reference to it below.
        var transfer = go.AddComponent<TransferCode>();
        transfer.OwnCode = CodeLine(go, "OwnCode", 368f, 0.75f);
        transfer.Entry = CodeLine(go, "CodeEntry", 404f, 0.75f);
        transfer.Note = CodeLine(go, "CodeNote", 436f, 0.6f);
        win.Transfer = transfer;

        // Copy and rank stand at 136 and 344, evenly about x 240, and are scaled to 0.76 to fit
        // side by side. Their equal height makes them one row for ButtonFocus, so Tab goes copy,
        // rank, back.
        win.CopyButtom = Button(go, "btn_wide_orange", "CopyButtom", 136f, 500f, "GroundLayer", 1, once: false);
        win.CopyButtom.transform.localScale = new Vector3(0.76f, 0.76f, 1f);
        win.RankButtom = Button(go, "btn_wide_blue", "RankButtom", 344f, 500f, "GroundLayer", 1, once: false);
        win.RankButtom.transform.localScale = new Vector3(0.76f, 0.76f, 1f);
        win.BackButtom = Button(go, "btn_wide_green", "BackButtom", 240f, 584f, "GroundLayer", 1, once: true);
        return go;
    }

    /// <summary>A line of letters and digits at design y <paramref name="y"/>, at most 380 design pixels wide.</summary>
    private CodeText CodeLine(GameObject parent, string name, float y, float scale)
    {
        var go = _kit.CodeLine.Build();
        go.name = name;
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = GameTemplates.DesignToLocal(240f, y);
        // The kit's code line template must carry a CodeText; the lines below use it without a
        // check.
        var line = go.GetComponent<CodeText>()!;
        line.Scale = scale;
        // In world units, at 100 design pixels to the unit.
        line.MaxWidth = 3.8f;
        line.SortName = "GroundLayer";
        line.SortId = 2;
        return line;
    }

    /// <summary>
    /// Returns the holder, not the text line, so switching the holder on or off shows or hides the
    /// whole title.
    /// </summary>
    private GameObject Title(GameObject strip, string name, string text)
    {
        var holder = new GameObject(name, strip.transform);
        holder.transform.localPosition = GameTemplates.DesignToLocal(240f, 36f);
        var line = _kit.TextLine(text, 0, "Effect", 1, 1.1f).Build();
        line.transform.SetParent(holder.transform, false);
        return holder;
    }

    private GameButton Button(GameObject parent, string face, string name, float x, float y, string layer, int order, bool once)
    {
        var go = _kit.Button(new ButtonOptions
        {
            Face = _assets.Picture(face),
            ObjectName = name,
            Anim_type = 1,
            onceClick = once,
            SortName = layer,
            SortId = order,
        }).Build();
        // Parented without keeping the world position, then placed, so the coordinates count from
        // the parent. They match the page's design pixels only while that parent stands at the
        // page's origin.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = GameTemplates.DesignToLocal(x, y);
        return go.GetComponent<GameButton>()!;
    }

    private Template Picture(string name, string layer, int order) => DisplayKit.PictureTemplate(_assets.Picture(name), layer, order);

    /// <summary>
    /// Returns the built object so that a caller can go on to scale it or hang children on it, as
    /// the help panel and the logo need.
    /// </summary>
    private static GameObject Add(GameObject parent, Template template, float x, float y)
    {
        var go = template.Build();
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = GameTemplates.DesignToLocal(x, y);
        return go;
    }
}
