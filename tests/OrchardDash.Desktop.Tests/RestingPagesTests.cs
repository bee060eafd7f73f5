using System.Numerics;
using System.Reflection;
using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// Pages that rest: every behaviour with a per-frame hook says when it next needs a frame, and the
/// menu, its windows, the game page's pause window and the overlay of the desktop's native layer
/// above them ask for no turn of the loop between inputs, stepped as the desktop host steps: at
/// once while the world asks for the next frame, otherwise not before its next due time.
/// </summary>
public sealed class RestingPagesTests : IDisposable
{
    // Behaviours whose per-frame hooks are allowed the default of "every frame while active", each
    // with its reason. None: every hook in the game and the desktop host can say when it is due.
    private static readonly HashSet<Type> s_everyFrame = [];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "od-rest-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(4);
    private readonly GameScene _scene;

    public RestingPagesTests()
    {
        Directory.CreateDirectory(_folder);
        _scene = GameScene.Build(_host.World, new GameSceneOptions
        {
            NativeLayer = world => new DesktopNativeLayer(
                world,
                NativeOverlay.Create(world, GameAssets.Shared, GameTemplates.Get(null).Kit, null),
                new DesktopNativeOptions { DataFolder = _folder, NetworkProbe = _ => false }),
        });
    }

    private World World => _host.World;

    public void Dispose()
    {
        ProcessState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_behaviour_that_overrides_a_per_frame_hook_says_when_it_next_needs_a_frame()
    {
        Assert.Equal([nameof(Sloppy)], Offenders([typeof(Sloppy), typeof(Careful), typeof(CarefulChild)]).Select(static t => t.Name));

        var shipped = typeof(Behaviour).Assembly.GetTypes().Concat(typeof(NativeOverlay).Assembly.GetTypes());
        Assert.Empty(Offenders(shipped).Where(static t => !s_everyFrame.Contains(t)).Select(static t => t.FullName));
    }

    [Fact]
    public void The_menu_and_each_of_its_windows_take_no_turn_of_the_loop_between_inputs()
    {
        var menu = Settled<MenuPage>();
        Assert.Equal(0, TurnsOver(60f));
        Assert.IsType<MenuButtonWin>(menu.OpenWindow);

        // The help window, the best-score window and back, each opened as a press does.
        ((MenuButtonWin)menu.OpenWindow!).HelpHandle();
        Assert.True(RestWithin(5f), "the help window never came to rest");
        Assert.IsType<helpButtomWin>(menu.OpenWindow);
        Assert.Equal(0, TurnsOver(60f));

        ((MenuWindow)menu.OpenWindow!).BackHandle();
        Assert.True(RestWithin(5f), "the menu window never came to rest");
        ((MenuButtonWin)menu.OpenWindow!).HighHandle();
        Assert.True(RestWithin(5f), "the best-score window never came to rest");
        Assert.IsType<HighButtomWin>(menu.OpenWindow);
        Assert.Equal(0, TurnsOver(60f));
    }

    [Fact]
    public void The_paused_game_page_and_a_toast_over_it_take_no_turn_of_the_loop_between_inputs()
    {
        var page = _scene.Control.ShowGamePage();
        Assert.True(RunUntil(() => page.TipwinObj is null && StaticData.isGameStart, 10f), "the level never began");
        page.pauseHandle();
        Assert.True(RestWithin(5f), "the pause window never came to rest");
        Assert.NotNull(page.PausedWin_Obj);
        Assert.Equal(0, TurnsOver(60f));

        // A toast asks for its fade and its end only; then the page rests again.
        var overlay = ((DesktopNativeLayer)NativeActivity.Current!).Overlay;
        overlay.Toast("Saved", NativeOverlay.ToastSeconds);
        var turns = TurnsOver(NativeOverlay.ToastSeconds + 1f);
        Assert.Null(overlay.ToastObject);
        Assert.InRange(turns, 2, 2 + (int)(NativeOverlay.FadeSeconds * 60f) + 2);
        Assert.Equal(0, TurnsOver(60f));
    }

    /// <summary>The types among <paramref name="types"/> that override Update or LateUpdate below their last NextWakeTime.</summary>
    private static IEnumerable<Type> Offenders(IEnumerable<Type> types)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (!type.IsSubclassOf(typeof(Behaviour)))
            {
                continue;
            }

            // The class that last overrode each method (Behaviour itself for none).
            var wake = type.GetMethod("NextWakeTime", Flags, [typeof(float)])!.DeclaringType!;
            foreach (var hook in new[] { "Update", "LateUpdate" })
            {
                var declared = type.GetMethod(hook, Flags, Type.EmptyTypes)!.DeclaringType!;
                if (declared != typeof(Behaviour) && !declared.IsAssignableFrom(wake))
                {
                    yield return type;
                    break;
                }
            }
        }
    }

    private T Settled<T>()
        where T : PageInterface
    {
        Assert.True(RunUntil(() => _scene.Control.CurrentPage is T, 10f), $"no {typeof(T).Name}");
        Assert.True(RestWithin(10f), $"the {typeof(T).Name} never came to rest");
        return (T)_scene.Control.CurrentPage!;
    }

    // Steps as the desktop host does until the world asks for no frame within the next 60 s.
    private bool RestWithin(float seconds)
        => RunUntil(() => World.NextWakeTime() - World.Clock.time > 60f, seconds);

    private bool RunUntil(Func<bool> condition, float seconds)
    {
        var end = World.Clock.time + seconds;
        while (!condition())
        {
            if (World.Clock.time > end)
            {
                return false;
            }

            Turn(end);
        }

        return true;
    }

    // The turns of the loop over the next `seconds` with no input.
    private int TurnsOver(float seconds)
    {
        var end = World.Clock.time + seconds;
        var turns = 0;
        while (World.NextWakeTime() <= end)
        {
            Turn(end);
            turns++;
        }

        return turns;
    }

    // One turn: the next frame when the world asks for it, else a sleep until it is due.
    private void Turn(float end)
    {
        var now = World.Clock.time;
        var due = Math.Min(World.NextWakeTime(), end);
        _host.FrameTime = Math.Max(due - now, HeadlessHost.DefaultFrameTime);
        _host.Step();
    }

    private sealed class Sloppy : Behaviour
    {
        protected internal override void Update()
        {
        }
    }

    private class Careful : Behaviour
    {
        protected internal override void LateUpdate()
        {
        }

        protected internal override float NextWakeTime(float now) => float.PositiveInfinity;
    }

    private sealed class CarefulChild : Careful
    {
        protected internal override float NextWakeTime(float now) => now;
    }
}
