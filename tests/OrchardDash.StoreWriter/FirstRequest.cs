using System.Collections;
using System.Diagnostics;
using System.Globalization;
using OrchardDash.Engine;

namespace OrchardDash.StoreWriter;

/// <summary>
/// Times the frames around the first HTTP request of a fresh process, through the world's own
/// transport, the way the game's sync code makes one: a behaviour asks in its Update, a routine
/// waits for the reply and reads it as JSON in the frame that delivers it. Prints "frame N WALL CPU"
/// (the frame's wall-clock time and the frame thread's own CPU time, in milliseconds; CPU is -1
/// where it cannot be read) from the frame that asks until the reply is read, then
/// "done ERROR|- STATE".
/// </summary>
public static class FirstRequest
{
    public static int Run(string url)
    {
        var host = new HeadlessHost(network: true);
        var asker = host.World.CreateObject("sync").AddComponent<Asker>();
        asker.Url = url;

        // The frame loop and routines are warm, as they are after the game's first second.
        asker.StartRoutine(Warm());
        for (var i = 0; i < 120; i++)
        {
            host.Step();
        }

        asker.Ask = true;
        var clock = Stopwatch.StartNew();
        var frameClock = new Stopwatch();
        for (var frame = 0; clock.Elapsed < TimeSpan.FromSeconds(20); frame++)
        {
            var cpu = ThreadCpuClock.NowMilliseconds();
            frameClock.Restart();
            host.Step();
            var wall = frameClock.Elapsed.TotalMilliseconds;
            var cpuUsed = ThreadCpuClock.NowMilliseconds() - cpu ?? -1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {frame} {wall:0.000} {cpuUsed:0.000}"));
            if (asker.Outcome is { } outcome)
            {
                Console.WriteLine("done " + outcome);
                return 0;
            }

            Thread.Sleep(2);
        }

        Console.WriteLine("done timeout");
        return 1;
    }

    private static IEnumerator Warm()
    {
        yield return null;
        yield return Wait.Seconds(0.1f);
    }

    private sealed class Asker : Behaviour
    {
        public string Url { get; set; } = "";

        public bool Ask { get; set; }

        public string? Outcome { get; private set; }

        protected internal override void Update()
        {
            if (Ask)
            {
                Ask = false;
                StartRoutine(Sync(HttpRequest.Get(world!, Url)));
            }
        }

        private IEnumerator Sync(HttpRequest request)
        {
            yield return request;
            if (request.error is { } error)
            {
                Outcome = error + " -";
                yield break;
            }

            Outcome = JsonData.TryParse(request.text, out var reply) && reply!.Has("state") ? "- " + reply["state"].ToText() : "- no state";
        }
    }
}
