using OrchardDash.Desktop;
using OrchardDash.Engine;

namespace OrchardDash.DisplayCheck;

/// <summary>The names of the scenes this program can show.</summary>
internal static class SceneNames
{
    public static readonly string[] All = ["sprites", "display", "game", "menu", "native"];
}

/// <summary>
/// Wraps a check scene with what the tests read (and, with --watch-stdin, the "redraw" line they
/// send): "ready" once frames are being drawn,
/// "focus=..." on focus changes, and "frames=N" and "shutdown" from the shutdown hook, each a line on stdout.
/// </summary>
internal sealed class CheckScene : IDesktopScene
{
    private readonly IDesktopScene _inner;
    private readonly bool _watchStdin;
    private RaylibHost? _host;

    public CheckScene(IDesktopScene inner, bool watchStdin)
    {
        _inner = inner;
        _watchStdin = watchStdin;
    }

    public void Build(RaylibHost host)
    {
        _host = host;
        _inner.Build(host);
        host.World.CreateObject("Ready").AddComponent<ReadyLine>();
        if (_watchStdin)
        {
            var watcher = new Thread(() =>
            {
                // Lines from the test: "redraw" draws the next frame whatever changed and says
                // "redrawn=N" (frames drawn) once it is on screen; "drawn" says "drawn=N" (frames
                // drawn so far) from the frame thread; "holdclock" (the game scene) stops the
                // level clock's countdown; "partial" says "partial=N" (frames of which only the
                // changed part was drawn) and "mismatched" says "mismatched=N" (with
                // --verify-frames: those that differed from a whole redraw); "do NAME" (the game
                // scene) makes a change of the page's own on the frame thread and says "did=N";
                // "counts" says the frames drawn, the loop's turns and the partly drawn frames.
                using var input = new StreamReader(Console.OpenStandardInput());
                for (var line = input.ReadLine(); line is not null; line = input.ReadLine())
                {
                    if (line == "redraw")
                    {
                        var before = host.FrameCount;
                        host.ForceRedraw();
                        var clock = System.Diagnostics.Stopwatch.StartNew();
                        while (host.FrameCount == before && clock.Elapsed < TimeSpan.FromSeconds(5))
                        {
                            Thread.Sleep(5);
                        }

                        Console.WriteLine($"redrawn={host.FrameCount}");
                    }
                    else if (line == "drawn")
                    {
                        // Answered on the frame thread, so the answer also shows the loop runs.
                        host.World.Post(() => Console.WriteLine($"drawn={host.FrameCount}"));
                    }
                    else if (line == "counts")
                    {
                        // Read here, not on the frame thread, so that asking wakes no step.
                        Console.WriteLine($"counts frames={host.FrameCount} steps={host.StepCount} partial={host.PartialFrameCount}");
                    }
                    else if (line == "partial")
                    {
                        host.World.Post(() => Console.WriteLine($"partial={host.PartialFrameCount}"));
                    }
                    else if (line == "mismatched")
                    {
                        host.World.Post(() => Console.WriteLine($"mismatched={host.MismatchedFrameCount}"));
                    }
                    else if (line.StartsWith("do ", StringComparison.Ordinal) && _inner is GameCheckScene played)
                    {
                        var name = line[3..];
                        host.World.Post(() => Console.WriteLine($"did={(played.Do(name) ? 1 : 0)}"));
                    }
                    else if (line == "holdclock" && _inner is GameCheckScene game)
                    {
                        // Holds the level clock where it stands (on the frame thread), so that
                        // the page can come to rest; "clockheld" once it has.
                        host.World.Post(() =>
                        {
                            game.HoldClock();
                            Console.WriteLine("clockheld");
                        });
                    }
                }

                host.RequestClose();
            })
            {
                IsBackground = true,
                Name = "stdin watcher",
            };
            watcher.Start();
        }
    }

    public void FocusChanged(bool focused)
    {
        Console.WriteLine(focused ? "focus=in" : "focus=out");
        _inner.FocusChanged(focused);
    }

    public void Quit(IHostClock clock) => _inner.Quit(clock);

    public void Shutdown()
    {
        _inner.Shutdown();
        Console.WriteLine($"frames={_host?.FrameCount ?? 0}");
        Console.WriteLine("shutdown");
    }

    /// <summary>Says "ready" in the third frame, when the first ones have reached the screen.</summary>
    private sealed class ReadyLine : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 3)
            {
                Console.WriteLine("ready");
            }
        }

        protected override float NextWakeTime(float now) => _frames >= 3 ? float.PositiveInfinity : now;
    }
}
