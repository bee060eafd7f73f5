/*
 * Checks GameButton's press animation, click lock and pointer events on a GameRig stage. Fixture
 * places a button with a face, a collider and a child label, and notes the time of each mouse-up
 * event in Ups. Tests send presses and releases at world points, let the stage run, and read the
 * button's height, its alpha and the collider's enabled flag, which is how a locked button is
 * recognised.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class GameButtonTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// With listen false the button has no mouse-up listener, which changes how it reacts to a
        /// press. The collider of 2.2 by 0.64 matches the 220 by 64 picture at 100 pixels per unit.
        /// </summary>
        public Fixture(int animType = 1, bool onceClick = false, bool buttonWait = false, bool listen = true)
        {
            var go = Stage.World.CreateObject("button");
            go.transform.position = new Vector3(0.4f, 1f, 0f);
            go.AddComponent<SpriteRenderer>().picture = new Picture("face", 220, 64);
            Collider = go.AddComponent<BoxCollider2D>();
            Collider.size = new Vector2(2.2f, 0.64f);
            Label = Stage.World.CreateObject("label", go.transform).AddComponent<SpriteRenderer>();
            Label.picture = new Picture("label", 100, 30);
            Button = go.AddComponent<GameButton>();
            Button.Anim_type = animType;
            Button.onceClick = onceClick;
            Button.ButtonWait = buttonWait;
            if (listen)
            {
                Button.AddEventListener(Event.EVENT_MOUSE_UP, () => Ups.Add(Stage.Time));
            }

            Stage.Host.Step();
        }

        public GameRig Stage { get; } = GameRig.Stage();

        public GameButton Button { get; }

        public BoxCollider2D Collider { get; }

        public SpriteRenderer Label { get; }

        public List<float> Ups { get; } = new();

        /// <summary>
        /// The resting centre, which does not follow the button. The collider reaches 0.32 up and
        /// down, so this point still hits a button moved down by 0.06.
        /// </summary>
        public Vector3 At => new(0.4f, 1f, 0f);

        public float Y => Button.transform.position.Y;

        public void Tap()
        {
            Stage.Press(At);
            Stage.Release(At);
        }
    }

    /// <summary>
    /// Six pixels are 0.06 units, so the button goes from 1 to 0.94. An even pace would be near
    /// 0.97 at half time; the ranges ask for more than that, so the motion must start fast and slow
    /// down, both down and up.
    /// </summary>
    [Fact]
    public void A_moving_button_goes_6_pixels_down_in_0_2_s_while_pressed_and_back_up_in_0_2_s()
    {
        var f = new Fixture(animType: 1);
        f.Stage.Press(f.At);
        Assert.True(f.Button.Draging);
        Assert.Equal(1f, f.Button.source_y, 5);
        f.Stage.Host.RunSeconds(0.1f);
        Assert.InRange(f.Y, 0.94f, 0.96f);
        f.Stage.Host.RunSeconds(0.1f);
        Assert.Equal(0.94f, f.Y, 3);
        f.Stage.Host.RunSeconds(0.5f);
        Assert.Equal(0.94f, f.Y, 4);

        f.Stage.Release(f.At);
        Assert.False(f.Button.Draging);
        Assert.Single(f.Ups);
        f.Stage.Host.RunSeconds(0.1f);
        Assert.InRange(f.Y, 0.98f, 0.9999f);
        f.Stage.Host.RunSeconds(0.1f);
        Assert.Equal(1f, f.Y, 3);
        f.Stage.Host.Step();
        Assert.Equal(1f, f.Y, 5);
        // No tween may stay on the object once the button is back at rest.
        Assert.Equal(0, Tween.Count(f.Button.gameObject));
    }

    /// <summary>
    /// The way back takes 0.2 s, about 12 frames, but only 2 pass before the next press. If the
    /// resting height were read afresh from the moving button, each tap would start lower and the
    /// last check would miss 1.
    /// </summary>
    [Fact]
    public void Quick_taps_do_not_walk_a_moving_button_down_the_page()
    {
        var f = new Fixture(animType: 1);
        for (var i = 0; i < 12; i++)
        {
            // Each press comes while the button is still on its way back up.
            f.Stage.Press(f.At);
            f.Stage.Host.Step(5);
            f.Stage.Release(f.At);
            f.Stage.Host.Step(2);
        }

        f.Stage.Host.RunSeconds(0.5f);
        Assert.Equal(12, f.Ups.Count);
        Assert.Equal(1f, f.Y, 4);
    }

    /// <summary>
    /// The label is a child with its own renderer, so the alpha has to reach it as well; this kind
    /// of button does not move.
    /// </summary>
    [Fact]
    public void A_dimming_button_shows_PressAlpha_on_its_whole_face_while_pressed()
    {
        var f = new Fixture(animType: 0);
        f.Stage.Press(f.At);
        Assert.Equal(0.95f, f.Button.alpha);
        Assert.Equal(0.95f, f.Label.color.A);
        Assert.Equal(1f, f.Y, 5);
        f.Stage.Release(f.At);
        Assert.Equal(1f, f.Button.alpha);
        Assert.Equal(1f, f.Label.color.A);
    }

    /// <summary>
    /// The lock works by disabling the collider on release. The tap at 0.5 s finds nothing to hit,
    /// and the unlock must come 1 s after the release, with two frames of slack.
    /// </summary>
    [Fact]
    public void A_once_click_button_ignores_a_second_tap_within_the_wait_and_works_after_it()
    {
        var f = new Fixture(onceClick: true, buttonWait: true);
        f.Tap();
        var released = f.Stage.Time;
        Assert.Single(f.Ups);
        Assert.False(f.Collider.enabled);

        f.Stage.Host.RunSeconds(0.5f);
        f.Tap();
        Assert.Single(f.Ups);

        f.Stage.RunUntil(() => f.Collider.enabled, "the awaited state", 2f);
        Assert.InRange(f.Stage.Time - released, 1f, 1f + (2f / 60f));
        f.Tap();
        Assert.Equal(2, f.Ups.Count);
    }

    /// <summary>
    /// The unlock would be due 1 s after the tap. DisEnabled comes at about 0.4 s, and the 2 s that
    /// follow run well past the due time, so a pending unlock would show. Only Enabled opens the
    /// button again.
    /// </summary>
    [Fact]
    public void Locking_during_the_wait_cancels_the_pending_unlock()
    {
        var f = new Fixture(onceClick: true, buttonWait: true);
        f.Tap();
        f.Stage.Host.RunSeconds(0.4f);
        f.Button.DisEnabled();
        f.Stage.Host.RunSeconds(2f);
        Assert.False(f.Collider.enabled);
        f.Tap();
        Assert.Single(f.Ups);

        f.Button.Enabled();
        f.Tap();
        Assert.Equal(2, f.Ups.Count);
    }

    [Fact]
    public void A_once_click_button_without_wait_stays_locked_until_shown_again()
    {
        var f = new Fixture(onceClick: true);
        f.Tap();
        Assert.Single(f.Ups);
        Assert.False(f.Collider.enabled);
        f.Stage.Host.RunSeconds(2f);
        Assert.False(f.Collider.enabled);
        // The lock must not stop the way back up, or the button would stay pressed in.
        Assert.Equal(1f, f.Y, 4);

        // Turning the object off and on again is what lifts a lock that has no wait.
        f.Button.gameObject.SetActive(false);
        f.Button.gameObject.SetActive(true);
        Assert.True(f.Collider.enabled);
    }

    /// <summary>
    /// Without a listener a press neither moves the button nor locks it. Otherwise a click that
    /// nobody received would use up the only one. Once a listener is added, the same tap is
    /// reported and locks.
    /// </summary>
    [Fact]
    public void A_once_click_button_clicked_before_it_is_wired_stays_pressable()
    {
        var f = new Fixture(onceClick: true, listen: false);
        f.Stage.Press(f.At);
        f.Stage.Host.RunSeconds(0.3f);
        Assert.Equal(1f, f.Y, 5);
        f.Stage.Release(f.At);
        Assert.True(f.Collider.enabled);

        f.Button.AddEventListener(Event.EVENT_MOUSE_UP, () => f.Ups.Add(f.Stage.Time));
        f.Stage.Host.RunSeconds(0.3f);
        f.Tap();
        Assert.Single(f.Ups);
        Assert.False(f.Collider.enabled);
    }

    /// <summary>
    /// The release point lies far outside the collider, so the release must go to the button that
    /// was pressed, not to what is under the pointer.
    /// </summary>
    [Fact]
    public void A_release_after_sliding_off_the_button_still_tells_listeners()
    {
        var f = new Fixture();
        f.Stage.Press(f.At);
        f.Stage.MoveTo(new Vector3(-2f, -3f, 0f));
        f.Stage.Release(new Vector3(-2f, -3f, 0f));
        Assert.Single(f.Ups);
        Assert.False(f.Button.Draging);
    }

    [Fact]
    public void A_button_that_does_not_lock_reports_every_release()
    {
        var f = new Fixture();
        for (var i = 0; i < 3; i++)
        {
            f.Tap();
        }

        Assert.Equal(3, f.Ups.Count);
        Assert.True(f.Collider.enabled);
    }

    [Fact]
    public void A_dragging_button_reports_the_pointer_in_world_units_each_frame_of_the_press()
    {
        var f = new Fixture();
        f.Button.LookDraging = true;
        var seen = new List<Vector2>();
        // Collects the world point carried by each drag event; the press gives the first entry and
        // the move the second.
        f.Button.AddEventListener(DEvent.EVENT_MOUSE_DRAG_UP, e =>
        {
            var d = Assert.IsType<DEvent>(e.data);
            seen.Add(new Vector2(d.xx, d.yy));
        });
        f.Stage.Press(f.At);
        f.Stage.MoveTo(new Vector3(1.5f, -0.5f, 0f));
        Assert.Equal(2, seen.Count);
        Assert.Equal(0.4f, seen[0].X, 3);
        Assert.Equal(1f, seen[0].Y, 3);
        Assert.Equal(1.5f, seen[1].X, 3);
        Assert.Equal(-0.5f, seen[1].Y, 3);

        // SetDrag(false) stops the events while the pointer is still down, and the later release
        // adds none.
        f.Button.SetDrag(false);
        f.Stage.Host.Step(3);
        Assert.Equal(2, seen.Count);
        f.Stage.Release(f.At);
        f.Stage.Host.Step(3);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// One routine is the pending unlock. Running 1.5 s passes its due time, so it must have gone
    /// with the button.
    /// </summary>
    [Fact]
    public void Destroying_a_button_during_its_wait_leaves_no_routine()
    {
        var f = new Fixture(onceClick: true, buttonWait: true);
        f.Tap();
        Assert.Equal(1, f.Stage.World.Routines.Count);
        f.Button.gameObject.Destroy();
        f.Stage.Host.RunSeconds(1.5f);
        Assert.Equal(0, f.Stage.World.Routines.Count);
    }
}
