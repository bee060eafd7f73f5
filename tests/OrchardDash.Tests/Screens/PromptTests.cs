/*
 * Checks the rating prompt, the app recommendation and the thank-you note on a service page,
 * without the menu or a level. A test puts the conditions for an offer into the static GameData,
 * asks Page for a popup and reads Page.PopupObj, which stays null when the offer is refused.
 * Popups are answered with a real tap through Press, or by calling the handlers directly where the
 * timing matters. What was answered, and when, is kept in GameData.Store, and the tests move the
 * rig's clock with Advance to get past the spacing between offers.
 */
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;
using OrchardDash.Tests.Services;

namespace OrchardDash.Tests.Screens;

public sealed class PromptTests : IDisposable
{
    /// <summary>
    /// A real picture from the game's assets, served as the downloaded icon.
    /// </summary>
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(GameAssets.FindRoot(), "ui", "star.png"));

    /// <summary>
    /// Starts as an iPhone for each test, as xUnit makes a new instance per case. Not readonly,
    /// because UseAndroid replaces it.
    /// </summary>
    private GameRig _stage = GameRig.Services(GameConfig.IPHONE);

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Read through _stage each time, so it follows the switch to another rig.
    /// </summary>
    private PageInterface Page => _stage.ServicePage;

    /// <summary>The iOS rating prompt with everything that allows it in place.</summary>
    private void AllowRating()
    {
        GameData.RateAppId = "rate.app";
        GameData.NetAvailable = 1;
        // At 10 the chance draw passes every time, which keeps luck out of the tests.
        GameData.tuijian_Rate = 10;
    }

    /// <summary>
    /// icon is the file name without its extension, and appId is what the answer is remembered
    /// under.
    /// </summary>
    private void AllowRecommendation(string icon = "other", string appId = "com.maker.other")
    {
        GameData.tujian_icon = icon;
        GameData.tujian_appId = appId;
        GameData.NetAvailable = 1;
        GameData.tuijian_Rate = 10;
    }

    /// <summary>
    /// The first rig is disposed before the second is built, since both work on the same static
    /// GameData. Tests call this before they set any conditions or take hold of a popup.
    /// </summary>
    private void UseAndroid()
    {
        _stage.Dispose();
        _stage = GameRig.Services(GameConfig.ANDROID);
    }

    /// <summary>Presses the popup's button with this result name and waits for the popup to scale out.</summary>
    private void Press(string buttonName)
    {
        // Held on to, because Page.PopupObj may already be the next popup once this one has
        // closed.
        var popup = Page.PopupObj!;
        var part = popup.ObjAry.OfType<PopupButtonPart>().Single(p => p.ButtonName == buttonName);
        // Lets the popup reach full size, so that the tap lands on the button's final place.
        _stage.Host.RunSeconds(0.5f);
        _stage.Tap(part.ButtonBG!.gameObject);
        Assert.True(_stage.Host.RunUntil(() => popup.IsDestroyed, 2f), "the popup did not close");
        // Gives a popup that follows the answer, such as the thank-you note, the frames to open.
        _stage.Host.Step(2);
    }

    [Fact]
    public void The_rating_layout_stacks_its_five_parts_and_centres_them_one_unit_up()
    {
        AllowRating();

        Page.ShowPopUpRate(true);

        var popup = Assert.IsType<Popup>(Page.PopupObj);
        _stage.Host.RunSeconds(0.5f);
        Assert.Equal(1f, popup.transform.localScale.X, 4);
        Assert.Equal(192f, popup.init_y);
        Assert.Equal([typeof(wintop), typeof(wintopMess), typeof(wincenterbutton), typeof(wincenterbutton), typeof(winButtomButton)], popup.ObjAry.Select(p => p.GetType()));
        // Offsets from the top in pixels, at 100 to a world unit: the second part sits at 1 - 0.42
        // = 0.58 and the last at 1 - 1.52 = -0.52.
        float[] below = [0f, 42f, 82f, 117f, 152f];
        for (var i = 0; i < below.Length; i++)
        {
            var at = popup.ObjAry[i].transform.position;
            Assert.Equal(-1.1f, at.X, 4);
            Assert.Equal(1f - (below[i] / 100f), at.Y, 4);
        }

        // These names are the answers the buttons give, in their order from top to bottom.
        Assert.Equal(["like", "nolike", "close"], popup.ObjAry.OfType<PopupButtonPart>().Select(b => b.ButtonName));
    }

    [Theory]
    [InlineData("thanks", 122f)]
    [InlineData("recommended", 197f)]
    public void The_other_layouts_have_their_heights(string which, float height)
    {
        if (which == "thanks")
        {
            // The note needs none of the conditions that the two offers have.
            Page.ShowThanksPop();
        }
        else
        {
            AllowRecommendation();
            Page.showTuijianApp(true);
        }

        Assert.Equal(height, Page.PopupObj!.init_y);
    }

    [Fact]
    public void The_rating_prompt_never_opens_on_android()
    {
        UseAndroid();
        AllowRating();

        Page.ShowPopUpRate(true);

        Assert.Null(Page.PopupObj);
        // A refused offer must not count as made, so no time is stored.
        Assert.Equal(0, GameData.Store.GetInt("LastPopRateTimes", 0));
    }

    /// <summary>
    /// The two sides of the limit: 9999 seconds are too few, and exactly 10000 are enough.
    /// </summary>
    [Theory]
    [InlineData(9999, false)]
    [InlineData(10000, true)]
    public void A_second_rating_offer_needs_ten_thousand_seconds_of_the_coarse_clock(int apart, bool allowed)
    {
        AllowRating();
        Page.ShowPopUpRate(true);
        var first = GameData.Store.GetInt("LastPopRateTimes", 0);
        // Closes the popup through its handler with no frames run, so only Advance separates the
        // two offers.
        Page.PopUpCloseHandle("close");

        _stage.Advance(apart);
        Page.ShowPopUpRate(true);

        Assert.Equal(allowed, Page.PopupObj is not null);
        // An offer that opens stores its own time; a refused one keeps the first, so repeated
        // asking cannot push the next offer further away.
        Assert.Equal(allowed ? first + apart : first, GameData.Store.GetInt("LastPopRateTimes", 0));
        // The first offer was made at the rig clock's 12 March, 10:20:30.
        Assert.Equal(8_850_030, first);
    }

    [Fact]
    public void A_refusal_for_an_answered_prompt_or_no_network_leaves_the_spacing_time_alone()
    {
        AllowRating();
        // One condition is broken at a time: first the prompt is already answered, then the
        // network is missing.
        GameData.Rated = 1;
        Page.ShowPopUpRate(true);
        GameData.Rated = 0;
        GameData.NetAvailable = 0;
        Page.ShowPopUpRate(true);
        AllowRecommendation();
        // AllowRecommendation has just switched the network on again, so it has to be taken away
        // once more.
        GameData.NetAvailable = 0;
        Page.showTuijianApp(true);

        Assert.Null(Page.PopupObj);
        Assert.Equal(0, GameData.Store.GetInt("LastPopRateTimes", 0));
        Assert.Equal(0, GameData.Store.GetInt("LastPopTuiTimes", 0));
    }

    [Fact]
    public void The_chance_draw_never_passes_at_rate_0_and_always_at_rate_10()
    {
        AllowRecommendation();
        GameData.tuijian_Rate = 0;
        // One refusal could be luck; fifty in a row show that rate 0 does not pass.
        for (var i = 0; i < 50; i++)
        {
            Page.showTuijianApp(false);
            Page.ShowPopUpRate(false);
        }

        Assert.Null(Page.PopupObj);

        GameData.tuijian_Rate = 10;
        Page.showTuijianApp(false);

        Assert.NotNull(Page.PopupObj);
    }

    [Fact]
    public void A_second_offer_while_a_popup_is_open_is_ignored()
    {
        AllowRating();
        Page.ShowPopUpRate(true);
        var first = Page.PopupObj;
        // Well past the 10000 seconds of spacing, so only the open popup can be the reason for
        // refusing.
        _stage.Advance(20000);

        Page.ShowPopUpRate(true);
        Page.ShowThanksPop();

        Assert.Same(first, Page.PopupObj);
        // Counts the popups in the whole scene, since a stray second one would not show in
        // Page.PopupObj.
        Assert.Single(_stage.World.Roots.SelectMany(r => Descendants(r.gameObject)), g => g.GetComponent<Popup>() is not null && !g.IsDestroyed);
    }

    [Fact]
    public void No_to_the_rating_prompt_opens_the_thank_you_note_and_neither_is_offered_again()
    {
        AllowRating();
        Page.ShowPopUpRate(true);

        Press("nolike");

        Assert.Equal(1, GameData.Rated);
        // The answer has to be in the store as well as in memory, or it would be lost with the
        // next start.
        Assert.Equal(1, GameData.Store.GetInt("Rated", 0));
        var thanks = Assert.IsType<Popup>(Page.PopupObj);
        // Both popups are of the same type; the height of 122 tells the note from the rating
        // prompt, which has 192.
        Assert.Equal(122f, thanks.init_y);

        Press("close");

        Assert.Null(Page.PopupObj);
        // Takes the spacing out of the question, so it is the stored answer that refuses the
        // offer.
        _stage.Advance(50000);
        Page.ShowPopUpRate(true);
        Assert.Null(Page.PopupObj);
        Assert.Empty(_stage.Native.Commands);
    }

    [Fact]
    public void Like_on_ios_marks_the_prompt_answered_and_sends_nothing()
    {
        AllowRating();
        Page.ShowPopUpRate(true);

        Press("like");

        Assert.Null(Page.PopupObj);
        Assert.Equal(1, GameData.Store.GetInt("Rated", 0));
        Assert.Empty(_stage.Native.Commands);
    }

    [Fact]
    public void View_opens_the_store_page_once_and_that_app_is_never_offered_again_while_a_new_one_can_be()
    {
        UseAndroid();
        AllowRecommendation(appId: "com.maker.other");
        Page.showTuijianApp(true);

        Press("view");

        Assert.Equal([("OpenGooglePlay", "com.maker.other")], _stage.Native.Commands);
        // The mark is stored per app, under its id with "_tui" added, so another id starts without
        // one.
        Assert.Equal(1, GameData.Store.GetInt("com.maker.other_tui", 0));
        Assert.False(Page.enableTuijian());
        _stage.Advance(20000);
        Page.showTuijianApp(true);
        Assert.Null(Page.PopupObj);

        // The configuration names another app: its mark and the spacing start over.
        GameData.tujian_appId = "com.maker.third";
        GameData.SaveIntPrefs("LastPopTuiTimes", 0);
        Page.showTuijianApp(true);
        Assert.NotNull(Page.PopupObj);
    }

    [Fact]
    public void The_recommended_icon_is_fetched_into_the_image_part_and_a_missing_one_leaves_the_popup_working()
    {
        UseAndroid();
        // Answers only the one icon and gives 404 for any other, which the second half of the test
        // relies on.
        var server = _stage.ServeDownloads(r => r.Target.EndsWith("/other.png", StringComparison.Ordinal)
            ? new LoopbackReply(200, s_png)
            : LoopbackReply.Text("no", 404));
        AllowRecommendation(icon: "other");
        Page.showTuijianApp(true);
        var part = Page.PopupObj!.ObjAry.OfType<winImageload>().Single();
        var renderer = part.Images!.GetComponent<SpriteRenderer>()!;

        Assert.True(_stage.StepUntil(() => renderer.picture is not null));
        Assert.Equal("/images/icon/other.png", Assert.Single(server.Received).Target);
        Assert.Equal(("PopWin1", 1), (renderer.sortingLayerName, renderer.sortingOrder));
        // The width on screen is the picture's own width times the scale, so the icon fills 0.72
        // units whatever size the file has.
        Assert.Equal(0.72f, renderer.picture!.WorldWidth * part.Images.transform.localScale.X, 3);

        Press("close");
        GameData.tujian_icon = "missing";
        GameData.tujian_appId = "com.maker.missing";
        // Passes the spacing, so the second offer opens and asks for the icon that is not there.
        _stage.Advance(20000);
        Page.showTuijianApp(true);
        var empty = Page.PopupObj!.ObjAry.OfType<winImageload>().Single();
        Assert.True(_stage.StepUntil(() => server.Received.Count == 2));
        // The request has arrived but its 404 may still be on the way back; these frames let it be
        // handled before the picture is checked.
        _stage.Host.Step(10);
        Assert.Null(empty.Images!.GetComponent<SpriteRenderer>()!.picture);

        Press("close");
        Assert.Null(Page.PopupObj);
    }

    [Fact]
    public void A_second_button_pressed_while_the_popup_scales_out_gives_no_second_answer()
    {
        AllowRating();
        Page.ShowPopUpRate(true);
        var popup = Page.PopupObj!;
        var buttons = popup.ObjAry.OfType<PopupButtonPart>().ToList();

        // Calls the handlers directly, so the result does not depend on whether a shrinking button
        // can still be hit.
        buttons.Single(b => b.ButtonName == "nolike").ButtonHandle();
        // Three frames leave the popup in the middle of scaling out, with its buttons still there.
        _stage.Host.Step(3);
        buttons.Single(b => b.ButtonName == "like").ButtonHandle();
        Assert.True(_stage.Host.RunUntil(() => popup.IsDestroyed, 2f));
        _stage.Host.Step(2);

        // "nolike" alone: the thank-you note, and no rating page asked for.
        Assert.Equal(122f, Page.PopupObj!.init_y);
        // The window count shows that the note is the only one open and the closed prompt has
        // given its place back.
        Assert.Equal(1, WindowsBase.GetWinNum());
    }

    [Fact]
    public void The_popup_scales_in_and_its_buttons_are_live_at_once()
    {
        Page.ShowThanksPop();
        var popup = Page.PopupObj!;
        _stage.Host.Step();

        // After a single frame the popup is still under half its size, so the press below falls
        // within the scale-in.
        Assert.True(popup.transform.localScale.X < 0.5f);
        var close = popup.ObjAry.OfType<winButtomButton>().Single();
        close.ButtonHandle();
        Assert.True(_stage.Host.RunUntil(() => popup.IsDestroyed, 2f));
        Assert.Null(Page.PopupObj);
        // Closing this early must still bring the window count back to zero.
        Assert.Equal(0, WindowsBase.GetWinNum());
    }

    /// <summary>
    /// Walks the tree depth first, yielding the object itself before its children. Destroyed
    /// objects are not filtered out here; the caller does that.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject go)
    {
        yield return go;
        foreach (var c in go.transform.children)
        {
            foreach (var d in Descendants(c.gameObject))
            {
                yield return d;
            }
        }
    }
}
