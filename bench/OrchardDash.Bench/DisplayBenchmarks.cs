/*
 * Steps a small animated scene without a window and times a single frame of it. Setup builds a
 * page of pieces, a score, buttons and text, runs it past its first frames, then proves over one
 * more frame that it is still moving. The benchmark keeps stepping that same host, so scene state
 * carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrchardDash;
using OrchardDash.Engine;

/// <summary>
/// One frame of a headless scene with the display layer at work: a hinted piece pulsing, the score
/// counting up every frame, and idle labelled buttons and text lines. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DisplayBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var kit = DisplayTemplates.Get(null);
        _host = new HeadlessHost(seed: 3);
        var world = _host.World;
        var cameraObject = world.CreateObject("Main Camera");
        world.MainCamera = cameraObject.AddComponent<Camera>();
        var page = world.CreateObject("page");

        var pieceFace = new Picture("piece", 74, 74);
        BaseAnim? hinted = null;
        for (var i = 0; i < 6; i++)
        {
            var piece = world.CreateObject("b_0_" + i, page.transform);
            // Centres the row on x = 0: i = 0 gives -1.85 and i = 5 gives -1.85 + 3.7 = 1.85.
            piece.transform.position = new Vector3(-1.85f + (0.74f * i), 2.56f, 0f);
            piece.AddComponent<SpriteRenderer>().picture = pieceFace;
            var anim = piece.AddComponent<BaseAnim>();
            if (i == 2)
            {
                anim.runAnim(3);
                hinted = anim;
            }
        }

        var score = world.Instantiate(kit.DigitDisplay(new DigitDisplayOptions { wei = 6, Effect = NumberEffectKind.CountUp }), page.transform)
            .GetComponent<GameScoreScript>()!;
        score.transform.position = new Vector3(0f, 3.4f, 0f);
        score.init();
        // At one per frame the target of 1,073,741,823 is too far off to be reached while
        // measuring, so the count-up stays at work.
        score.TweenToNumber(int.MaxValue / 2, new ParamTable { ["addNum"] = 1 });

        var face = new Picture("button", 220, 64);
        string[] labels = ["Play Game", "Help", "High Score", "Rank"];
        for (var i = 0; i < labels.Length; i++)
        {
            var options = new ButtonOptions { Face = face, onceClick = true, ButtonWait = true, Label = labels[i], SortName = "GroundLayer", SortId = 1 };
            world.Instantiate(kit.Button(options), new Vector3(0f, 1f - (0.8f * i), 0f), 0f, page.transform);
        }

        for (var i = 0; i < 3; i++)
        {
            var line = world.Instantiate(kit.TextLine("Collect the target fruit", scale: 0.75f), page.transform);
            line.transform.position = new Vector3(0f, -2.5f - (0.3f * i), 0f);
        }

        // Warm up: first calls build the named-call caches and the draw list's arrays.
        _host.Step(240);
        var counted = score.crrrentScore;
        _host.Step();
        // Fails on a missing or stopped hint, and on a score that stood still or moved by anything
        // but one in that single frame.
        if (hinted is not { isAnim: true } || score.crrrentScore != counted + 1)
        {
            throw new InvalidOperationException("the scene is not animating: the benchmark would measure idle frames");
        }
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
