using BenchmarkDotNet.Attributes;
using OrchardDash.DisplayCheck;
using OrchardDash.Engine;

namespace OrchardDash.Bench;

/// <summary>
/// One frame of the check program's display page, headless and without a rasterizer: every fruit
/// picture, a pulsing and a hopping piece, the labelled button, the press counter, the count-up
/// counting again and again, the pulse display and two text lines, with the draw list built.
/// After the warm-up every effect has started over a few times, so the measured frames include
/// restarts; they allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CheckSceneBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 11);
        var page = DisplayPage.Build(_host.World, null);
        var driver = page.Driver;

        // Ten seconds: the hop has restarted ten times, the pulse six, the count-up more than once.
        _host.RunSeconds(10f);

        // The page must be moving, or the numbers would be those of idle frames.
        var counted = driver.CountUp.crrrentScore;
        var hopY = driver.Hopping.transform.localPosition.Y;
        var pulseScale = driver.Pulsing.transform.localScale.X;
        var hopMoved = false;
        var pulseMoved = false;
        for (var i = 0; i < 90; i++)
        {
            _host.Step();
            hopMoved |= driver.Hopping.transform.localPosition.Y != hopY;
            pulseMoved |= driver.Pulsing.transform.localScale.X != pulseScale;
        }

        if (!hopMoved || !pulseMoved || driver.CountUp.crrrentScore == counted || !driver.Pulsing.isAnim)
        {
            throw new InvalidOperationException("the display page is not animating: the benchmark would measure idle frames");
        }
    }

    [Benchmark]
    public void DisplayPageFrame() => _host.Step();
}
