/*
 * Builds the level's visual parts of the game page from pictures, digit displays, buttons and text
 * lines. MakeLevelTemplates fills the template properties and AddLevelParts copies them into the
 * page's links, so the first must run before the second or the page receives nulls. The mission
 * row and windows reach the page only as templates, while the pause and sound buttons and the
 * clock are built straight into it. Window parts are placed in world units from the window's
 * centre; the top bar uses design coordinates through Add. Windows draw on the "wins" layer, the
 * top bar on "Effect" and mission icons on "GroundLayer", with sorting orders stacking the pieces
 * inside each.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The level's part of the game page: the pause and sound buttons, the clock with its time bar,
/// the mission row, and the level tip, pause, level-clear and game-over windows.
/// </summary>
public sealed partial class GameTemplates
{
    /// <summary>Design x of the clock's colon; the minutes stand left of it, the seconds right.</summary>
    public const float ClockX = 433f;

    /// <summary>Design y of the time bar and the clock.</summary>
    public const float BarY = 80f;

    /// <summary>
    /// Scales the clock's digits and its colon alike. BuildClock also derives the digit spacing
    /// from it, so changing it resizes and respaces the clock together.
    /// </summary>
    private const float ClockDigitScale = 0.62f;
    /// <summary>
    /// Scales the mission counts and the slash between them, and enters their digit spacing in
    /// BuildMissionComp.
    /// </summary>
    private const float CountDigitScale = 0.42f;

    // Button rows of the windows, in world units from the window's centre.
    private static readonly float[] s_threeButtons = [0.75f, -0.2f, -1.15f];

    /// <summary>The mission row.</summary>
    public Template Mission { get; private set; } = null!;

    /// <summary>One target icon of the mission row.</summary>
    public Template MissionComp { get; private set; } = null!;

    /// <summary>
    /// Null until MakeLevelTemplates has run, like the three window templates below, despite the
    /// non-nullable type.
    /// </summary>
    public Template Tipwin { get; private set; } = null!;

    public Template PausedWin { get; private set; } = null!;

    public Template ClearWin { get; private set; } = null!;

    public Template OverWin { get; private set; } = null!;

    /// <summary>
    /// Each window builder starts with Window, hangs its parts under the returned object and stores
    /// the ones the window must reach in the window component's own members.
    /// </summary>
    private void MakeLevelTemplates()
    {
        // Set before Mission, whose builder reads this property; a row built while it was still
        // null would have no icon template to copy.
        MissionComp = new Template("MissionComp", BuildMissionComp);
        Mission = new Template("Mission", () =>
        {
            var go = new GameObject("Mission");
            go.AddComponent<Mission>().MissionComp_link = MissionComp;
            return go;
        });

        Tipwin = new Template("Tipwin", () =>
        {
            var go = Window<Tipwin>("Tipwin", "panel_small", out var win);
            Place(go, Kit.TextLine("Level", 0, "wins", 2, 1.25f), new Vector3(-0.3f, 0.02f, 0f));
            // The number is left-aligned, so it grows to the right from x 0.36 and a longer level
            // number does not run back into the word "Level". Four positions hold levels up to
            // 9999.
            win.LevelNum = WindowDigits(go, "LevelNum", "HighNum", 4, 1.1f, new Vector3(0.36f, 0.02f, 0f));
            return go;
        });

        PausedWin = new Template("PausedWin", () =>
        {
            var go = Window<PausedWin>("PausedWin", "panel_large", out var win);
            Title(go, "Paused");
            // Hands over the text template itself, not a built text, so the window can make its
            // own copies.
            win.UFont_link = Kit.Text;
            win.ResumeButtom = WindowButton(go, "btn_wide_green", "ResumeButtom", s_threeButtons[0], once: true);
            win.BackButton = WindowButton(go, "btn_wide_orange", "BackButton", s_threeButtons[1], once: true);
            win.MoreButtom = WindowButton(go, "btn_wide_blue", "MoreButtom", s_threeButtons[2], once: false);
            return go;
        });

        ClearWin = new Template("ClearWin", () =>
        {
            var go = Window<ClearWin>("ClearWin", "panel_large", out var win);
            Title(go, "Well Done");
            Place(go, Kit.TextLine("Level", 0, "wins", 2, 1.1f), new Vector3(-0.62f, 1.3f, 0f));
            win.LevelNum = WindowDigits(go, "LevelNum", "HighNum", 4, 1f, new Vector3(0.12f, 1.3f, 0f));
            Place(go, Kit.TextLine("Clear", 1, "wins", 2, 1.1f), new Vector3(0f, 0.78f, 0f));
            win.UFont_link = Kit.Text;
            // These three buttons sit 0.9 apart and lower than the paused window's, whose rows are
            // 0.95 apart from 0.75 down, because the level number and "Clear" take the space
            // above.
            win.NextButtom = WindowButton(go, "btn_wide_green", "NextButtom", 0.05f, once: true);
            win.BackButton = WindowButton(go, "btn_wide_orange", "BackButton", -0.85f, once: true);
            win.FeedBackButtom = WindowButton(go, "btn_wide_blue", "FeedBackButtom", -1.75f, once: false);
            return go;
        });

        OverWin = new Template("OverWin", () =>
        {
            var go = Window<OverWin>("OverWin", "panel_large", out var win);
            Title(go, "Time Up");
            Place(go, Kit.TextLine("Score", 0, "wins", 2), new Vector3(-0.75f, 1.3f, 0f));
            // Score and best both start at x -0.1, so their first digits line up in a column. Each
            // has seven positions; style and scale set the two apart.
            win.ScoreNum = WindowDigits(go, "ScoreNum", "ScoreNum", 7, 0.85f, new Vector3(-0.1f, 1.3f, 0f));
            Place(go, Kit.TextLine("Best", 1, "wins", 2), new Vector3(-0.75f, 0.8f, 0f));
            win.BestNum = WindowDigits(go, "BestNum", "HighNum", 7, 0.7f, new Vector3(-0.1f, 0.8f, 0f));
            win.UFont_link = Kit.Text;
            win.PlayAgain = WindowButton(go, "btn_wide_green", "PlayAgain", 0.05f, once: true);
            win.BackButton = WindowButton(go, "btn_wide_orange", "BackButton", -0.85f, once: true);
            win.FeedBackButtom = WindowButton(go, "btn_wide_blue", "FeedBackButtom", -1.75f, once: false);
            return go;
        });
    }

    /// <summary>The level parts of the game page: pause and sound buttons, the clock, and the links of the row and the windows.</summary>
    private void AddLevelParts(GameObject go, MainPage page)
    {
        page.Mission_link = Mission;
        page.Tipwin_link = Tipwin;
        page.PausedWin_link = PausedWin;
        page.ClearWin_link = ClearWin;
        page.OverWin_link = OverWin;

        // The two buttons share one row and stand 60 design pixels apart, at x 382 and 442.
        page.pause_mc = RoundButton(go, "btn_pause", "pause_mc", 382f);
        page.sound_mc = RoundButton(go, "btn_sound", "sound_mc", 442f);
        // The mark is a child of the sound button, so that button has to exist first and the mark
        // follows its transform. Order 3 draws it over the button's face at order 2, and it starts
        // hidden.
        var mark = Picture(Assets.Picture("sound_off_mark"), "Effect", 3).Build();
        mark.name = "Sound_x";
        mark.transform.SetParent(page.sound_mc.transform, false);
        mark.SetActive(false);
        page.Sound_x = mark;

        page.time_mc = BuildClock(go);
    }

    private GameTimer BuildClock(GameObject page)
    {
        // The frame hangs on the page, while the fill, colon and digits hang on the clock object.
        // Orders on the shared layer run frame 1, fill 2, colon and digits 3, time fire 4.
        Add(page, Picture(Assets.Picture("timebar_frame"), "Effect", 1), new Vector2(200f, BarY));
        var clockObject = new GameObject("time_mc", page.transform);
        var clock = clockObject.AddComponent<GameTimer>();
        clock.TimerLink = Timer;
        clock.TimeFire_link = Picture(Assets.Picture("timefire"), "Effect", 4);
        // The manifest's position wins; the fixed point at x 17.5 serves only when the manifest
        // gives none.
        var fill = Add(clockObject, Picture(Assets.Picture("timebar_fill"), "Effect", 2), Assets.Placement("timebar_fill") ?? new Vector2(17.5f, BarY));
        fill.name = "MaskObject";
        clock.MaskObject = fill;

        // Spacing is 0.62 × 0.92, about 0.57 of the style's widest digit, so digits stand 8%
        // closer than the display's default spacing at this scale.
        var digitWidth = Kit.Glyphs.DigitAdvance("ScoreNum") * ClockDigitScale * 0.92f;
        var colon = Add(clockObject, Picture(Assets.Picture("digit_colon"), "Effect", 3), new Vector2(ClockX, BarY));
        colon.transform.localScale = new Vector3(ClockDigitScale, ClockDigitScale, 1f);
        // One position, right-aligned 5 design pixels left of the colon, so the minutes have a
        // single digit.
        clock.Min = Add(clockObject, Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = "Min",
            Style = "ScoreNum",
            wei = 1,
            align = "right",
            Sale = ClockDigitScale,
            numWidth = digitWidth,
            SortName = "Effect",
            SortId = 3,
        }), new Vector2(ClockX - 5f, BarY)).GetComponent<GameScoreScript>();
        // Leading zeros keep the seconds two digits wide: five seconds reads 05, not 5. Left
        // alignment starts them 5 design pixels right of the colon.
        clock.Sen = Add(clockObject, Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = "Sen",
            Style = "ScoreNum",
            wei = 2,
            align = "left",
            showAll = true,
            Sale = ClockDigitScale,
            numWidth = digitWidth,
            SortName = "Effect",
            SortId = 3,
        }), new Vector2(ClockX + 5f, BarY)).GetComponent<GameScoreScript>();
        return clock;
    }

    private GameObject BuildMissionComp()
    {
        var go = new GameObject("MissionComp");
        var icon = go.AddComponent<MissionComp>();
        var slot = Picture(Assets.Picture("mission_slot"), "GroundLayer", 0).Build();
        slot.transform.SetParent(go.transform, false);
        // The spread makes a new collection for each icon instead of sharing the templates' own.
        icon.fruits = [.. FruitPictures];

        var check = Picture(Assets.Picture("check_mark"), "GroundLayer", 3).Build();
        check.name = "ok_mc";
        check.transform.SetParent(go.transform, false);
        check.transform.localPosition = new Vector3(0.13f, 0.14f, 0f);
        icon.ok_mc = check;

        var countY = -0.22f;
        // Comes to 0.42 × 0.9, about 0.38 of the widest digit, and is passed to both counts so
        // that they match.
        var digitWidth = Kit.Glyphs.DigitAdvance("ScoreNum") * CountDigitScale * 0.9f;
        var slash = Picture(Assets.Picture("digit_slash"), "GroundLayer", 2).Build();
        slash.transform.SetParent(go.transform, false);
        slash.transform.localPosition = new Vector3(0f, countY, 0f);
        slash.transform.localScale = new Vector3(CountDigitScale, CountDigitScale, 1f);
        // The current count is right-aligned and the target left-aligned, 0.035 either side of the
        // slash, so both grow away from it when they gain a second digit.
        icon.CurNum = CountDigits(go, "CurNum", "right", -0.035f, countY, digitWidth);
        icon.TarNum = CountDigits(go, "TarNum", "left", 0.035f, countY, digitWidth);
        return go;
    }

    private GameScoreScript CountDigits(GameObject icon, string name, string align, float x, float y, float width)
    {
        // The pulse effect links SaleTweenNum to the display. Nothing here calls
        // GameScoreScript.init; that is left to the display's owner.
        var digits = Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = name,
            Style = "ScoreNum",
            wei = 2,
            align = align,
            Sale = CountDigitScale,
            numWidth = width,
            SortName = "GroundLayer",
            SortId = 2,
            Effect = NumberEffectKind.Pulse,
        }).Build();
        digits.transform.SetParent(icon.transform, false);
        digits.transform.localPosition = new Vector3(x, y, 0f);
        return digits.GetComponent<GameScoreScript>()!;
    }

    // A window centred on the page with its panel on the window layer.
    private GameObject Window<T>(string name, string panel, out T window)
        where T : WindowsBase, new()
    {
        var go = new GameObject(name);
        // The component goes out to the caller, which fills its links; the returned object is the
        // parent for the window's parts.
        window = go.AddComponent<T>();
        // Order 0 keeps the panel beneath the ribbon at 1 and the texts and numbers at 2.
        var back = Picture(Assets.Picture(panel), "wins", 0).Build();
        back.transform.SetParent(go.transform, false);
        return go;
    }

    // The ribbon across the top of a large panel, with its title.
    private void Title(GameObject window, string text)
    {
        // The title is a child of the ribbon, so its offset adds to the ribbon's: 2.05 + 0.07 puts
        // it 2.12 above the window's centre.
        var ribbon = Place(window, Picture(Assets.Picture("panel_title"), "wins", 1), new Vector3(0f, 2.05f, 0f));
        Place(ribbon, Kit.TextLine(text, 0, "wins", 2, 1.15f), new Vector3(0f, 0.07f, 0f));
    }

    // A left-aligned number on a window, over its panel and ribbon.
    private GameScoreScript? WindowDigits(GameObject window, string name, string style, int digits, float scale, Vector3 local) =>
        Place(window, Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = name,
            Style = style,
            wei = digits,
            align = "left",
            Sale = scale,
            SortName = "wins",
            SortId = 2,
        }), local).GetComponent<GameScoreScript>();

    private GameButton WindowButton(GameObject window, string face, string name, float y, bool once)
    {
        // No label is given, so the button template writes no text on the face. Buttons are
        // centred across the window, which is why only y varies.
        var button = Place(window, Kit.Button(new ButtonOptions
        {
            Face = Assets.Picture(face),
            ObjectName = name,
            Anim_type = 1,
            onceClick = once,
            SortName = "wins",
            SortId = 0,
        }), new Vector3(0f, y, 0f));
        return button.GetComponent<GameButton>()!;
    }

    // A round button in the page's top bar.
    private GameButton RoundButton(GameObject page, string face, string name, float x)
    {
        // The row's height is fixed at design y 33, and onceClick keeps its default of false.
        var button = Add(page, Kit.Button(new ButtonOptions
        {
            Face = Assets.Picture(face),
            ObjectName = name,
            Anim_type = 1,
            SortName = "Effect",
            SortId = 2,
        }), new Vector2(x, 33f));
        return button.GetComponent<GameButton>()!;
    }

    private static GameObject Place(GameObject parent, Template template, Vector3 local)
    {
        var go = template.Build();
        go.transform.SetParent(parent.transform, false);
        // Set after parenting, so the offset counts from the parent and replaces any position the
        // builder gave; the scale is left as built.
        go.transform.localPosition = local;
        return go;
    }
}
