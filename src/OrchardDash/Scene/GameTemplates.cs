/*
 * Supplies the prefab-like templates the game scene is assembled from. Get picks one of two cached
 * sets, with or without a rasterizer, and the private constructor fills the set bottom up: fruit
 * pictures and halves first, then the pieces and blocks that link to them, then the popups, and
 * the page last. Each Template pairs a name with a delegate that creates a GameObject, adds its
 * components and wires their link fields. BuildGamePage ties the set together by handing the other
 * templates to the MainPage component and placing the visible parts in design pixels through Add
 * and DesignToLocal.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The templates of the game: the timer, the board's container, the pieces and their halves,
/// the score popup, the new-record banner, the dead-board notice and the game page. Built once
/// per process from the assets and the display kit.
/// </summary>
public sealed partial class GameTemplates
{
    /// <summary>
    /// Guards both cached sets, so two threads asking at once can't each construct one.
    /// </summary>
    private static readonly object s_gate = new();
    private static GameTemplates? s_plain;
    private static GameTemplates? s_drawn;

    /// <summary>
    /// Order matters here: a template stored in a property or local has to exist before a delegate
    /// that reads it runs. Block reads FruitPiece, and the page reads nearly the whole set.
    /// </summary>
    private GameTemplates(GameAssets assets, DisplayKit kit)
    {
        Assets = assets;
        Kit = kit;
        Timer = new Template("Timer", static () =>
        {
            var go = new GameObject("Timer");
            go.AddComponent<IntervalTimer>();
            return go;
        });
        EmptySprite = new Template("fruitGrid", static () =>
        {
            var go = new GameObject("fruitGrid");
            go.AddComponent<Sprite>();
            return go;
        });

        // Pictures are numbered from 1 and arrays from 0, so "fruit_1" lands in slot 0 and
        // "fruit_" + MAX_PIC in the last one. The three arrays run in parallel: the same index
        // gives a whole fruit and its two halves.
        var wholes = new Template[Map.MAX_PIC];
        var halvesA = new Template[Map.MAX_PIC];
        var halvesB = new Template[Map.MAX_PIC];
        for (var k = 1; k <= Map.MAX_PIC; k++)
        {
            wholes[k - 1] = Picture(assets.Picture("fruit_" + k), "GroundLayer", 5);
            halvesA[k - 1] = Half(assets.Picture($"fruit_{k}_a"));
            halvesB[k - 1] = Half(assets.Picture($"fruit_{k}_b"));
        }

        FruitPictures = wholes;
        FruitPiece = new Template("fruitPiece", () =>
        {
            var go = new GameObject("fruitPiece");
            var half = go.AddComponent<fruitPiece>();
            half.fruitPieceA = halvesA;
            half.fruitPieceB = halvesB;
            return go;
        });
        Block = new Template("Block", () =>
        {
            var go = new GameObject("Block");
            // Grid size is in design pixels and 100 of them make one world unit, so a 50-pixel
            // cell would get a 0.5 collider.
            var cell = StaticData.gridSize / 100f;
            go.AddComponent<BoxCollider2D>().size = new Vector2(cell, cell);
            var block = go.AddComponent<Block>();
            block.Bgs = wholes;
            block.fruitPiece_link = FruitPiece;
            return go;
        });

        PopScore = new Template("PopScore", () =>
        {
            var go = new GameObject("PopScore");
            var pop = go.AddComponent<PopScore_style>();
            // Built inside the delegate, so a popup gets a burst of its own. The digits use order
            // 11 on the same layer to stay above the burst's 10.
            var burst = Picture(assets.Picture("popup_burst"), "Effect", 10).Build();
            burst.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
            burst.transform.SetParent(go.transform, false);
            var digits = kit.DigitDisplay(new DigitDisplayOptions
            {
                ObjectName = "Txt",
                Style = "ScoreNum",
                wei = 3,
                Sale = 0.8f,
                SortName = "Effect",
                SortId = 11,
            }).Build();
            digits.transform.SetParent(go.transform, false);
            pop.Txt = digits.GetComponent<GameScoreScript>();
            return go;
        });

        Record = new Template("NewRecord", () =>
        {
            var go = new GameObject("NewRecord");
            go.transform.localPosition = DesignToLocal(240f, 330f);
            var banner = go.AddComponent<newRecord>();
            var ribbon = Picture(assets.Picture("new_record_ribbon"), "wins", 10).Build();
            ribbon.transform.SetParent(go.transform, false);
            // An empty holder, 0.04 units above the banner's origin. The banner component receives
            // it along with the kit's text, while the ribbon is attached here ready-made.
            var holder = new GameObject("recordTxt", go.transform);
            holder.transform.localPosition = new Vector3(0f, 0.04f, 0f);
            banner.UFont_link = kit.Text;
            banner.recordTxt = holder;
            return go;
        });

        NoMoreWin = new Template("NoMoreWin", () =>
        {
            var go = new GameObject("NoMoreWin");
            go.transform.localPosition = DesignToLocal(240f, 400f);
            go.AddComponent<NoMoreWin>();
            var panel = Picture(assets.Picture("panel_small"), "wins", 1).Build();
            panel.transform.SetParent(go.transform, false);
            // The two lines sit 0.22 above and 0.26 below the notice's origin, 0.48 units apart,
            // and use order 2 to stay above the panel's 1.
            var line1 = kit.TextLine("No more moves", 0, "wins", 2).Build();
            line1.transform.SetParent(go.transform, false);
            line1.transform.localPosition = new Vector3(0f, 0.22f, 0f);
            var line2 = kit.TextLine("Shuffling", 1, "wins", 2, 0.75f).Build();
            line2.transform.SetParent(go.transform, false);
            line2.transform.localPosition = new Vector3(0f, -0.26f, 0f);
            return go;
        });

        MakeLevelTemplates();
        // Comes last because its builder reads the properties assigned above, and Assets and Kit
        // as well.
        GamePage = new Template("MainPage", BuildGamePage);
    }

    public GameAssets Assets { get; }

    public DisplayKit Kit { get; }

    public Template Timer { get; }

    public Template EmptySprite { get; }

    /// <summary>
    /// Index k - 1 holds the picture "fruit_k"; blocks are handed the same array as their Bgs.
    /// </summary>
    public IReadOnlyList<Template> FruitPictures { get; }

    public Template FruitPiece { get; }

    public Template Block { get; }

    public Template PopScore { get; }

    public Template Record { get; }

    public Template NoMoreWin { get; }

    public Template GamePage { get; }

    /// <summary>The process's templates: one set drawn with real letters and digits, one of sizes only (headless).</summary>
    public static GameTemplates Get(IGlyphRasterizer? rasterizer)
    {
        // The first rasterizer passed in decides the drawn set. A later call with a different one
        // gets the cached set back, and its argument is not used.
        lock (s_gate)
        {
            if (rasterizer is null)
            {
                return s_plain ??= new GameTemplates(GameAssets.Shared, DisplayTemplates.Get(null));
            }

            return s_drawn ??= new GameTemplates(GameAssets.Shared, DisplayTemplates.Get(rasterizer));
        }
    }

    /// <summary>Where a design point lies relative to a page standing at the world origin.</summary>
    public static Vector3 DesignToLocal(float x, float y)
        => new(CoordinateSystem.FlashXToWorldX(x) / 100f, CoordinateSystem.FlashYToWorldY(y) / 100f, 0f);

    private static Template Picture(Picture picture, string layer, int order) => DisplayKit.PictureTemplate(picture, layer, order);

    // A half is drawn on the whole fruit's frame; its object starts half a cell right of and below
    // the piece, so its picture sits back by that much inside it.
    private static Template Half(Picture picture) => new(picture.Name, () =>
    {
        // With a 50-pixel grid the offset is 0.25: the picture moves 0.25 left and 0.25 up,
        // cancelling a half object placed 0.25 right and 0.25 down. Order 7 puts halves above
        // whole fruits (5) and the pick ring (6), but below the cursor (8).
        var go = new GameObject("half");
        var art = new GameObject(picture.Name, go.transform);
        var offset = StaticData.gridSize * 0.5f / 100f;
        art.transform.localPosition = new Vector3(-offset, offset, 0f);
        var r = art.AddComponent<SpriteRenderer>();
        r.picture = picture;
        r.sortingLayerName = "GroundLayer";
        r.sortingOrder = 7;
        return go;
    });

    /// <summary>
    /// Assembles the page in three steps: links to the templates, then the fixed pictures, then the
    /// live parts (score, picker, help buttons, level parts) whose components are stored in the
    /// page's fields.
    /// </summary>
    private GameObject BuildGamePage()
    {
        var go = new GameObject("MainPage");
        var page = go.AddComponent<MainPage>();
        page.TimerLink = Timer;
        page.empty_Sprite_link = EmptySprite;
        page.Block_link = Block;
        page.popScore_link = PopScore;
        page.record_link = Record;
        page.NoMoreWin_link = NoMoreWin;

        // These three pictures take their position from the assets. A picture without a placement
        // makes .Value throw InvalidOperationException, so the page can't be built until the
        // assets give one.
        Add(go, Picture(Assets.Picture("background_game"), "Default", 0), Assets.Placement("background_game")!.Value);
        Add(go, Picture(Assets.Picture("board_back"), "Default", 1), Assets.Placement("board_back")!.Value);
        Add(go, Picture(Assets.Picture("hud_top"), "Effect", 0), Assets.Placement("hud_top")!.Value);
        Add(go, Picture(Assets.Picture("score_panel"), "Effect", 1), new Vector2(110f, 33f));

        // Stands 14 design pixels right of the score panel's point at the same height, with order
        // 3 against the panel's 1. The page keeps the GameScoreScript, not the object.
        page.ScoreNum = Add(go, Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = "ScoreNum",
            Style = "ScoreNum",
            wei = 7,
            Sale = 0.8f,
            SortName = "Effect",
            SortId = 3,
            Effect = NumberEffectKind.CountUp,
        }), new Vector2(124f, 33f)).GetComponent<GameScoreScript>();

        // Click and keyboard play: the picked piece's ring and the keyboard cursor, over the pieces.
        var picking = new GameObject("BoardPicker", go.transform);
        // Both marks are children of the picker's object and start inactive, so neither shows
        // until something activates it. The ring's order 6 lies just above the fruits' 5.
        var picker = picking.AddComponent<BoardPicker>();
        picker.MarkObject = Mark(picking, BoardMarks.Pick, 6);
        picker.CursorObject = Mark(picking, BoardMarks.Cursor, 8);

        page.searchBtn = HelpButton(go, "btn_hint", "searchBtn", 262f, out page.searchNum);
        page.refrush_mc = HelpButton(go, "btn_refresh", "refrush_mc", 322f, out page.refrushNum);
        AddLevelParts(go, page);
        return go;
    }

    /// <summary>
    /// Makes a round button with a badge and a one-digit counter on it. The counter goes back
    /// through the out parameter straight into a field of the page, and is null if the display has
    /// no GameScoreScript.
    /// </summary>
    private GameButton HelpButton(GameObject page, string face, string name, float x, out GameScoreScript? counter)
    {
        var button = RoundButton(page, face, name, x);
        var badge = Add(button.gameObject, Picture(Assets.Picture("badge"), "Effect", 4), Vector2.Zero);
        // Overrides the position Add has just set. Add converts a page-relative design point,
        // whereas the badge needs an offset from its button in world units; the digits below are
        // reset to the badge's origin for the same reason.
        badge.transform.localPosition = new Vector3(0.2f, 0.2f, 0f);
        var digits = Add(badge, Kit.DigitDisplay(new DigitDisplayOptions
        {
            ObjectName = name + "Num",
            Style = "HighNum",
            wei = 1,
            Sale = 0.45f,
            SortName = "Effect",
            SortId = 5,
            Effect = NumberEffectKind.Pulse,
        }), Vector2.Zero);
        digits.transform.localPosition = Vector3.Zero;
        counter = digits.GetComponent<GameScoreScript>();
        return button;
    }

    private static GameObject Mark(GameObject parent, Picture picture, int order)
    {
        var mark = Picture(picture, "GroundLayer", order).Build();
        mark.transform.SetParent(parent.transform, false);
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// The design point comes out right only when the parent stands at the page's origin. For a
    /// parent elsewhere, set localPosition again afterwards, as HelpButton does.
    /// </summary>
    private static GameObject Add(GameObject parent, Template template, Vector2 design)
    {
        var go = template.Build();
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = DesignToLocal(design.X, design.Y);
        return go;
    }
}
