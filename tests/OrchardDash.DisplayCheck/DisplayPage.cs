using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.DisplayCheck;

/// <summary>
/// The display layer on one page, made only from the game's own templates and pictures: every
/// fruit, the two idle animations of a piece, a labelled button with a press counter, the two
/// number effects and both letter styles. It needs no window: with a glyph rasterizer the letters
/// and digits carry pixels, without one (headless) they have their sizes only. Design points are
/// pixels of the 480 × 800 page, y down.
/// </summary>
/// <remarks>
/// - the game's background picture over the whole page;
/// - a text line in letter style 0, "ORCHARD DASH", centred at (240, 56);
/// - the fruit pictures of kinds 1 to 6 on row y 144 at x 55, 129, 203, 277, 351 and 425 (the
///   apple, kind 1, centred exactly at (55, 144)), kinds 7 to 10 on row y 218 at x 129 to 351;
/// - a piece (kind 2) pulsing at (160, 316) and a piece (kind 8) that hops every second at
///   (320, 316), labelled "PULSE" and "HOP" in letter style 1 at y 376;
/// - the wide green button "PLAY GAME" centred at (200, 470), moving down while pressed; each
///   release prints "presses=N" and shows N on the digit display centred at (400, 470);
/// - a count-up display counting from 0 to 500 again and again on the score panel at (140, 590),
///   and a pulse display showing 1 to 9 in turn, a new number every 1.5 s, at (360, 590);
/// - a text line in letter style 0, "MATCH THREE FRUITS", at (240, 690) and one in style 1,
///   "BEAT THE CLOCK.", at (240, 745).
/// </remarks>
internal sealed class DisplayPage
{
    private DisplayPage(GameObject root, DisplayDriver driver)
    {
        Root = root;
        Driver = driver;
    }

    public GameObject Root { get; }

    /// <summary>What keeps the page moving: the counts, the hop and the pulse.</summary>
    public DisplayDriver Driver { get; }

    /// <summary>Builds the page, with its camera, in <paramref name="world"/>.</summary>
    public static DisplayPage Build(World world, IGlyphRasterizer? glyphs)
    {
        var templates = GameTemplates.Get(glyphs);
        var assets = templates.Assets;
        var kit = templates.Kit;

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color4(0.16f, 0.11f, 0.07f, 1f);
        var adaptation = cameraObject.AddComponent<ScreenAdaptation>();
        world.MainCamera = camera;
        adaptation.init();

        var root = world.CreateObject("DisplayPage");
        var page = root.transform;
        Place(world.Instantiate(Picture(assets.Picture("background_game"), "Default", 0), page), 240f, 400f);
        Place(world.Instantiate(kit.TextLine("Orchard Dash", 0, "Effect", 1), page), 240f, 56f);

        for (var kind = 1; kind <= Map.MAX_PIC; kind++)
        {
            var fruit = world.Instantiate(templates.FruitPictures[kind - 1], page);
            var (x, y) = kind <= 6 ? (55f + (74f * (kind - 1)), 144f) : (129f + (74f * (kind - 7)), 218f);
            Place(fruit, x, y);
        }

        var pulsing = Piece(world, templates, page, 2, 160f, 316f);
        var hopping = Piece(world, templates, page, 8, 320f, 316f);
        Place(world.Instantiate(kit.TextLine("Pulse", 1, "Effect", 1, 0.6f), page), 160f, 376f);
        Place(world.Instantiate(kit.TextLine("Hop", 1, "Effect", 1, 0.6f), page), 320f, 376f);

        var button = world.Instantiate(kit.Button(new ButtonOptions
        {
            Face = assets.Picture("btn_wide_green"),
            ObjectName = "PlayButton",
            Label = "Play Game",
            Anim_type = 1,
            SortName = "Effect",
            SortId = 1,
        }), page);
        Place(button, 200f, 470f);

        var presses = Display(world, kit, page, 400f, 470f, new DigitDisplayOptions
        {
            ObjectName = "Presses",
            Style = "HighNum",
            wei = 3,
            SortName = "Effect",
            SortId = 2,
        });

        Place(world.Instantiate(Picture(assets.Picture("score_panel"), "Effect", 1), page), 140f, 590f);
        var countUp = Display(world, kit, page, 140f, 590f, new DigitDisplayOptions
        {
            ObjectName = "CountUp",
            Style = "ScoreNum",
            wei = 4,
            Sale = 0.8f,
            SortName = "Effect",
            SortId = 2,
            Effect = NumberEffectKind.CountUp,
        });
        var pulse = Display(world, kit, page, 360f, 590f, new DigitDisplayOptions
        {
            ObjectName = "Pulse",
            Style = "HighNum",
            wei = 1,
            SortName = "Effect",
            SortId = 2,
            Effect = NumberEffectKind.Pulse,
        });

        Place(world.Instantiate(kit.TextLine("Match three fruits", 0, "Effect", 1, 0.8f), page), 240f, 690f);
        Place(world.Instantiate(kit.TextLine("Beat the clock.", 1, "Effect", 1, 0.8f), page), 240f, 745f);

        var driver = root.AddComponent<DisplayDriver>();
        driver.Begin(templates, button.GetComponent<GameButton>()!, presses, countUp, pulse, pulsing, hopping);
        return new DisplayPage(root, driver);
    }

    private static Block Piece(World world, GameTemplates templates, Transform page, int kind, float x, float y)
    {
        var piece = world.Instantiate(templates.Block, page).GetComponent<Block>()!;
        piece.gameinit([-1, -1], kind, -1, -1);
        piece.SetFlashPostion(x, y);
        return piece;
    }

    private static GameScoreScript Display(World world, DisplayKit kit, Transform page, float x, float y, DigitDisplayOptions options)
    {
        var display = world.Instantiate(kit.DigitDisplay(options), page);
        Place(display, x, y);
        var script = display.GetComponent<GameScoreScript>()!;
        script.init();
        return script;
    }

    private static void Place(GameObject go, float designX, float designY)
        => go.transform.localPosition = GameTemplates.DesignToLocal(designX, designY);

    private static Template Picture(Picture picture, string layer, int order) => DisplayKit.PictureTemplate(picture, layer, order);
}

/// <summary>
/// Keeps the display page moving on the game's own timers and callbacks: the press counter, the
/// hop restarted every second, the count-up started again when it ends, and a new number for the
/// pulse every 1.5 s. The tables it hands to the effects are made once, so its frames allocate
/// nothing.
/// </summary>
internal sealed class DisplayDriver : Behaviour
{
    /// <summary>How far the count-up counts before it starts again.</summary>
    public const int CountTo = 500;

    // The pulse's numbers, boxed once.
    private static readonly object[] s_pulseNumbers = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    private readonly ParamTable _countTable = new() { ["Score"] = CountTo, ["add"] = 5 };
    private readonly ParamTable _pulseTable = new();
    private GameScoreScript? _presses;
    private GameScoreScript? _countUp;
    private GameScoreScript? _pulse;
    private Block? _hopping;
    private int _pulseIndex;

    /// <summary>Presses of the button that have ended.</summary>
    public int Presses { get; private set; }

    public GameScoreScript CountUp => _countUp!;

    public GameScoreScript Pulse => _pulse!;

    public Block Pulsing { get; private set; } = null!;

    public Block Hopping => _hopping!;

    public void Begin(GameTemplates templates, GameButton button, GameScoreScript presses, GameScoreScript countUp, GameScoreScript pulse, Block pulsing, Block hopping)
    {
        _presses = presses;
        _countUp = countUp;
        _pulse = pulse;
        _hopping = hopping;
        Pulsing = pulsing;
        button.AddEventListener(Event.EVENT_MOUSE_UP, OnPress);

        pulsing.runAnim(3);
        hopping.runAnim(1);
        IntervalTimerFactory.CreateTimer(templates.Timer, transform).StartIntervalLoop(nameof(Hop), null, gameObject, 1f, 0f);
        IntervalTimerFactory.CreateTimer(templates.Timer, transform).StartIntervalLoop(nameof(NextPulse), null, gameObject, 1.5f, 0f);

        // The first change makes the effects; later ones go to them straight with the tables above.
        countUp.TweenToNumber(CountTo, new ParamTable
        {
            ["addNum"] = 5,
            ["callback"] = nameof(CountAgain),
            ["callbackTarget"] = gameObject,
        });
        pulse.TweenToNumber(1, null);
    }

    /// <summary>The hop timer: one more hop.</summary>
    public void Hop() => _hopping!.runAnim(1);

    /// <summary>The count-up's callback: back to 0 and up again.</summary>
    public void CountAgain()
    {
        _countUp!.ReInit(0);
        _countUp.NumTween!.Change(_countTable);
    }

    /// <summary>The pulse timer: the next number, with a pulse.</summary>
    public void NextPulse()
    {
        _pulseIndex = (_pulseIndex + 1) % s_pulseNumbers.Length;
        _pulseTable["Score"] = s_pulseNumbers[_pulseIndex];
        _pulse!.NumTween!.Change(_pulseTable);
    }

    private void OnPress()
    {
        Presses++;
        _presses!.setNumber(Presses);
        Console.WriteLine($"presses={Presses}");
    }
}
