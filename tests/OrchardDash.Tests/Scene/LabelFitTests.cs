/*
 * Measures button faces and the letters on them in world units, after building the windows and
 * popups from their templates. Descendants walks a window, ButtonLabels finds the labels on its
 * buttons, and Measure turns each pair into a Fit whose Room is compared with MarginShare.
 * FaceRect gives the same visible face in both directions for the overlap test. Each window has to
 * be given its Game and initialised before it is measured, and measured before it is destroyed.
 */
using OrchardDash.Engine;
using OrchardDash.Tests.Screens;

namespace OrchardDash.Tests.Scene;

/// <summary>
/// Every label the game writes on a button stays inside the button's face with a margin on both
/// sides: the menu windows, the level windows and the popups, each built from its template and set
/// up as the game sets it up, measured from the letter pictures (which the font's metrics size).
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    /// <summary>The least room between a label's outer letters and its face's edge, as a share of the face's width.</summary>
    private const float MarginShare = 0.05f;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so process-wide state
    /// is reset between tests.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// One label's horizontal extent beside that of its face, both in world units.
    /// </summary>
    private sealed record Fit(string Label, float Left, float Right, float FaceLeft, float FaceRight)
    {
        /// <summary>
        /// The smaller side gap decides. Letters 0.1..0.8 on a face 0..1 have gaps 0.1 and 0.2, so
        /// the room is 0.1; letters that stick out give a negative room.
        /// </summary>
        public float Room => MathF.Min(Left - FaceLeft, FaceRight - Right) / (FaceRight - FaceLeft);

        public override string ToString() => $"\"{Label}\": letters {Left:0.000}..{Right:0.000}, face {FaceLeft:0.000}..{FaceRight:0.000}, room {Room:P1}";
    }

    [Fact]
    public void Every_button_label_sits_inside_its_face_with_a_margin_on_both_sides()
    {
        var app = GameRig.Start();
        var menu = app.Menu!;
        var fits = new List<Fit>();
        foreach (var link in new[] { menu.MenuButtonWin_link!, menu.HelpButtonWin_link!, menu.HighButtonWin_link! })
        {
            var win = app.World.Instantiate(link, menu.transform).GetComponent<MenuWindow>()!;
            win.Game = menu;
            // init is called by name, so one loop serves windows of different types.
            win.gameObject.SendMessage("init");
            // AddRange runs the lazy ButtonLabels to its end here, so the window is fully measured
            // before it is destroyed.
            fits.AddRange(ButtonLabels(win.transform));
            win.gameObject.Destroy();
        }

        foreach (var layout in new[] { Popup.RateLayout(), Popup.ThanksLayout(), Popup.TuijianLayout() })
        {
            var popup = app.World.Instantiate(menu.PopUp_link!, menu.transform).GetComponent<Popup>()!;
            popup.Game = menu;
            popup.init(layout);

            // The popup scales in from nothing.
            app.RunSeconds(0.6f);
            foreach (var part in popup.ObjAry.OfType<PopupButtonPart>())
            {
                // The caption stands on the part, over its button.
                var caption = part.transform.children.Single(c => c.gameObject.GetComponentInChildren<UFont>() is not null && c != part.ButtonBG!.transform);
                // A popup's caption is a sibling of its button, not a child as in the windows, so
                // ButtonLabels would not find it and the pair is passed to Measure directly.
                fits.Add(Measure(caption, part.ButtonBG!));
            }

            popup.gameObject.Destroy();
        }

        app.Step();

        // The level windows' templates hang on the game page, so the test has to go through Play
        // to reach them.
        app.Tap(app.WaitForMenuWindow<MenuButtonWin>(w => w.PlayButtom).PlayButtom!);
        var page = app.WaitForPage<MainPage>();
        foreach (var link in new[] { page.PausedWin_link!, page.ClearWin_link!, page.OverWin_link! })
        {
            var win = app.World.Instantiate(link, page.transform).GetComponent<LevelWindow>()!;
            win.Game = page;
            // ClearWin's init takes an argument, so it is called directly instead of by the bare
            // message.
            if (win is ClearWin clear)
            {
                clear.init(1);
            }
            else
            {
                win.gameObject.SendMessage("init");
            }

            fits.AddRange(ButtonLabels(win.transform));
        }

        string[] expected = ["Play Game", "Instruction", "highscores", "Leaderboard", "Back Menu", "Resume", "More Games", "Next Level", "FeedBack", "Play Again", "Yes. rate it", "Not really", "Close", "View it"];
        // Labels are read back from letter pictures, without spaces and in capitals, so "Yes. rate
        // it" is looked up as "YES.RATEIT". Without this check a label that was not found at all
        // would pass the margin test unnoticed.
        Assert.All(expected, e => Assert.Contains(fits, f => f.Label == e.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant()));
        var tight = fits.Where(f => f.Room < MarginShare).ToList();
        Assert.True(tight.Count == 0, "labels without room:\n" + string.Join("\n", tight) + "\nall:\n" + string.Join("\n", fits));
    }

    [Fact]
    public void No_two_buttons_of_a_window_overlap()
    {
        var app = GameRig.Start();
        var menu = app.Menu!;
        var overlaps = new List<string>();
        foreach (var link in new[] { menu.MenuButtonWin_link!, menu.HelpButtonWin_link!, menu.HighButtonWin_link! })
        {
            var win = app.World.Instantiate(link, menu.transform).GetComponent<MenuWindow>()!;
            win.Game = menu;
            win.gameObject.SendMessage("init");
            // Windows fly in, so the faces are read only after 1.5 s of game time.
            app.RunSeconds(1.5f);
            var faces = Descendants(win.transform).Select(t => t.gameObject.GetComponent<GameButton>()).OfType<GameButton>()
                .Select(b => (b.gameObject.name, Rect: FaceRect(b))).ToList();
            for (var i = 0; i < faces.Count; i++)
            {
                // Starting at i + 1 compares each pair once and no button with itself; four
                // buttons give six pairs.
                for (var j = i + 1; j < faces.Count; j++)
                {
                    var (a, b) = (faces[i].Rect, faces[j].Rect);
                    // Two faces overlap only if their spans cross on both axes. The comparisons
                    // are strict, so faces 0..1 and 1..2 that share an edge count as apart.
                    if (a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top)
                    {
                        overlaps.Add($"{win.gameObject.name}: {faces[i].name} and {faces[j].name}");
                    }
                }
            }

            win.gameObject.Destroy();
        }

        Assert.True(overlaps.Count == 0, "buttons whose faces overlap: " + string.Join("; ", overlaps));
    }

    // The visible face of a button in world units: the art without its shadow margin.
    private static (float Left, float Right, float Bottom, float Top) FaceRect(GameButton button)
    {
        var art = button.gameObject.GetComponent<SpriteRenderer>()!.picture!;
        var scale = button.transform.lossyScale;
        var centre = button.transform.position;
        // The transform stands at the art's pivot, so the offset leads to its middle: a pivot of
        // 0.5 adds nothing, a pivot of 0 moves right by half the width.
        var cx = centre.X + ((0.5f - art.Pivot.X) * art.WorldWidth * scale.X);
        // The sign is turned because pivot Y counts downwards from the top: a pivot of 0 puts the
        // middle half the height below.
        var cy = centre.Y - ((0.5f - art.Pivot.Y) * art.WorldHeight * scale.Y);
        var face = GameAssets.Shared.Face(art.Name);
        // Face sizes are divided by 100 to get world units, so a face 200 wide at scale 1 reaches
        // 1 to each side.
        var (hw, hh) = (face.X / 100f * scale.X / 2f, face.Y / 100f * scale.Y / 2f);
        return (cx - hw, cx + hw, cy - hh, cy + hh);
    }

    // Each button under the root with the label written on it.
    private static IEnumerable<Fit> ButtonLabels(Transform root)
    {
        foreach (var button in Descendants(root).Select(t => t.gameObject.GetComponent<GameButton>()).OfType<GameButton>())
        {
            // Only direct children that carry a font count as labels, so one nested deeper is not
            // reported.
            foreach (var label in button.transform.children.Where(c => c.gameObject.GetComponent<UFont>() is not null))
            {
                yield return Measure(label, button);
            }
        }
    }

    private static Fit Measure(Transform label, GameButton button)
    {
        // The limits start reversed, so the first picture sets both and later ones can only widen
        // them.
        float left = float.MaxValue, right = float.MinValue;
        var text = new System.Text.StringBuilder();
        foreach (var t in Descendants(label))
        {
            // Text is taken from the first font that yields letters; a font further down the label
            // cannot append to it.
            if (t.gameObject.GetComponent<UFont>() is { } font && text.Length == 0)
            {
                text.Append(LabelText(font));
            }

            if (t.gameObject.GetComponent<SpriteRenderer>() is { picture: { } picture })
            {
                var scale = t.lossyScale.X;
                var x = t.position.X;
                // The pivot splits the width around x: a picture 0.4 wide with pivot 0.25 at x 1
                // covers 0.9..1.3.
                left = MathF.Min(left, x - (picture.Pivot.X * picture.WorldWidth * scale));
                right = MathF.Max(right, x + ((1f - picture.Pivot.X) * picture.WorldWidth * scale));
            }
        }

        // The visible face: the art without its shadow margin.
        var art = button.gameObject.GetComponent<SpriteRenderer>()!.picture!;
        var centre = button.transform.position.X + ((0.5f - art.Pivot.X) * art.WorldWidth * button.transform.lossyScale.X);
        var half = GameAssets.Shared.Face(art.Name).X / 100f * button.transform.lossyScale.X / 2f;
        return new Fit(text.ToString(), left, right, centre - half, centre + half);
    }

    // The letters a line shows, read back from their picture names ("letter0_A", "letter0_dot").
    private static string LabelText(UFont font)
    {
        var chars = new System.Text.StringBuilder();
        foreach (var child in font.transform.children)
        {
            if (child.gameObject.GetComponent<SpriteRenderer>()?.picture?.Name is { } name)
            {
                // What follows the first underscore names the letter: "letter0_A" gives A, and
                // "dot" is turned into a full stop.
                var letter = name[(name.IndexOf('_', StringComparison.Ordinal) + 1)..];
                chars.Append(letter == "dot" ? '.' : letter[0]);
            }
        }

        return chars.ToString();
    }

    /// <summary>
    /// Yields the root first and then each subtree in child order. It is lazy, so the tree must not
    /// change while a caller is still enumerating.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        yield return root;
        foreach (var child in root.children)
        {
            foreach (var t in Descendants(child))
            {
                yield return t;
            }
        }
    }
}
