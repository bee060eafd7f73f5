using BenchmarkDotNet.Attributes;
using OrchardDash.Engine;

namespace OrchardDash.Bench;

/// <summary>
/// The late-frame step of 200 idle interval timers: cleared ones, and running ones whose interval
/// has not come round. Each benchmark is one frame; divide by 200 for one timer's step.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Timers = 200;
    private World _cleared = null!;
    private World _waiting = null!;
    private World _empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cleared = Make(start: false);
        _waiting = Make(start: true);
        _empty = new World(new GameRandom(1));
        _empty.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step(1f / 60f);

    [Benchmark(OperationsPerInvoke = Timers)]
    public void ClearedTimerStep() => _cleared.Step(1f / 60f);

    [Benchmark(OperationsPerInvoke = Timers)]
    public void WaitingTimerStep() => _waiting.Step(1f / 60f);

    private static World Make(bool start)
    {
        var world = new World(new GameRandom(1));
        var link = new Template("Timer", static () =>
        {
            var go = new GameObject("Timer");
            go.AddComponent<IntervalTimer>();
            return go;
        });
        var owner = world.CreateObject("owner");
        for (var i = 0; i < Timers; i++)
        {
            var timer = IntervalTimerFactory.CreateTimer(link, owner.transform);
            if (start)
            {
                // An interval far longer than the benchmark: it keeps waiting.
                timer.StartIntervalLoop("Tick", null, owner, 1e9f, 0f);
            }
        }

        world.Step(1f / 60f);
        world.Step(1f / 60f);
        return world;
    }
}
