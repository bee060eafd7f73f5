/*
 * Measures engine costs with BenchmarkDotNet, in worlds that hold nothing of the game itself. The
 * setup method builds separate headless hosts for calls, idle objects, drawing, damage and tweens,
 * so work in one world adds nothing to another's numbers. It runs before the measured methods,
 * which reuse the fields it fills and create no objects of their own. State carries over between
 * invocations: counters grow and the stepped worlds advance, while the draw world and the two
 * damage lists stay as setup left them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using OrchardDash.Engine;

namespace OrchardDash.Bench;

/// <summary>
/// The engine's hot paths: a named call against a direct call of the same handler, an idle frame
/// of 500 objects, building the draw list of 300 renderers, and a frame of 50 running tweens.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EngineBenchmarks
{
    /// <summary>
    /// These strings must match the method names in TickReceiver: renaming a handler alone still
    /// compiles, but the named call would no longer reach it.
    /// </summary>
    private const string EmptyHandler = "OnTick";
    private const string TableHandler = "OnStep";

    private TickReceiver _receiver = null!;
    private GameObject _receiverObject = null!;
    private ParamTable _table = null!;
    private HeadlessHost _idle = null!;
    private World _drawWorld = null!;
    private DrawList _drawList = null!;
    private HeadlessHost _tweening = null!;
    private DrawList _damageBefore = null!;
    private DrawList _damageAfter = null!;
    private readonly DrawDamage _damage = new();

    [GlobalSetup]
    public void Setup()
    {
        // The receiver object carries two components, and the one with the handlers is added
        // second, so a named call is measured on an object that also holds a behaviour without
        // them.
        var callHost = new HeadlessHost(1);
        _receiverObject = callHost.World.CreateObject("receiver");
        _receiverObject.AddComponent<IdleBehaviour>();
        _receiver = _receiverObject.AddComponent<TickReceiver>();
        // OnStep reads "n", so its Sum grows by 3 a call; neither handler reads "Percent".
        _table = new ParamTable { ["n"] = 3, ["Percent"] = 0.5f };

        _idle = new HeadlessHost(1);
        var picture = new Picture("piece", 74, 74);
        for (var i = 0; i < 500; i++)
        {
            var go = _idle.World.CreateObject("idle" + i);
            // Lays the objects out 20 to a row in 25 rows: i = 347 gives column 7, row 17, so
            // (1.4, 3.4).
            go.transform.localPosition = new Vector3((i % 20) * 0.2f, (i / 20) * 0.2f, 0f);
            go.AddComponent<IdleBehaviour>();
            go.AddComponent<SpriteRenderer>().picture = picture;
        }

        _idle.Step(3);

        // The host's own list building is off because the benchmark calls Build itself.
        var drawHost = new HeadlessHost(1) { BuildDrawList = false };
        _drawWorld = drawHost.World;
        // The fixed seed repeats the same layers and orders, from -20 to 19, in each run, keeping
        // results comparable.
        var random = new Random(5);
        for (var i = 0; i < 30; i++)
        {
            var parent = _drawWorld.CreateObject("group" + i);
            for (var j = 0; j < 10; j++)
            {
                var r = _drawWorld.CreateObject("r" + j, parent.transform).AddComponent<SpriteRenderer>();
                r.picture = picture;
                r.sortingLayerName = SortingLayers.Names[random.Next(SortingLayers.Names.Count)];
                r.sortingOrder = random.Next(-20, 20);
            }
        }

        drawHost.Step();
        _drawList = new DrawList();
        _drawList.Build(_drawWorld);

        // Two lists of 300 pieces on the page, 20 of them moved between the two: a frame of play.
        var damageHost = new HeadlessHost(1) { BuildDrawList = false };
        var damageWorld = damageHost.World;
        damageWorld.MainCamera = damageWorld.CreateObject("camera").AddComponent<Camera>();
        var pieces = new List<Transform>();
        for (var i = 0; i < 300; i++)
        {
            var r = damageWorld.CreateObject("p" + i).AddComponent<SpriteRenderer>();
            r.picture = picture;
            r.sortingOrder = i % 7;
            // Fifteen columns by twenty rows, x from -2.2 to 2.0 and y from -3.8 to 3.42.
            r.transform.localPosition = new Vector3(((i % 15) * 0.3f) - 2.2f, ((i / 15) * 0.38f) - 3.8f, 0f);
            pieces.Add(r.transform);
        }

        damageHost.Step();
        _damageBefore = new DrawList();
        _damageBefore.Build(damageWorld);
        for (var i = 0; i < 20; i++)
        {
            // Indices 0, 15, ... 285 pick the first piece of each row. The move must come after
            // the first Build and before the second, or the two lists would not differ by it.
            pieces[i * 15].localPosition += new Vector3(0f, -0.1f, 0f);
        }

        _damageAfter = new DrawList();
        _damageAfter.Build(damageWorld);

        _tweening = new HeadlessHost(1) { BuildDrawList = false };
        for (var i = 0; i < 50; i++)
        {
            var go = _tweening.World.CreateObject("moving" + i);

            // Long enough never to finish while the benchmark runs.
            Tween.MoveTo(go, new ParamTable { ["x"] = 4.8f, ["y"] = -2f, ["time"] = 1e9f, ["easeType"] = "easeInOutBack" });
        }

        _tweening.Step(3);
    }

    /// <summary>
    /// Grouping by category lets each pair have its own baseline, so a named call's ratio is
    /// against the direct call of the same handler.
    /// </summary>
    [BenchmarkCategory("Empty handler"), Benchmark(Baseline = true)]
    public void DirectCall() => _receiver.OnTick(_table);

    [BenchmarkCategory("Empty handler"), Benchmark]
    public void NamedCall() => _receiverObject.SendMessage(EmptyHandler, _table);

    [BenchmarkCategory("Handler reading its table"), Benchmark(Baseline = true)]
    public void DirectCallReadingTable() => _receiver.OnStep(_table);

    [BenchmarkCategory("Handler reading its table"), Benchmark]
    public void NamedCallReadingTable() => _receiverObject.SendMessage(TableHandler, _table);

    [BenchmarkCategory("Frames"), Benchmark]
    public void IdleFrame500Objects() => _idle.Step();

    [BenchmarkCategory("Frames"), Benchmark]
    public void DrawList300Renderers() => _drawList.Build(_drawWorld);

    [BenchmarkCategory("Frames"), Benchmark]
    public void Frame50MoveTweens() => _tweening.Step();

    /// <summary>
    /// Neither list changes between invocations, so the same pair is compared every time, with one
    /// DrawDamage instance reused.
    /// </summary>
    [BenchmarkCategory("Frames"), Benchmark]
    public void DamageOf300RenderersWith20Moved() => _damage.Compute(_damageBefore, _damageAfter, 480, 800);

    public class TickReceiver : Behaviour
    {
        public int Sum;

        public virtual void OnTick(ParamTable p) => Sum++;

        /// <summary>
        /// Needs a table with "n"; unlike OnTick, its cost includes that lookup.
        /// </summary>
        public virtual void OnStep(ParamTable p) => Sum += p.GetInt("n");
    }

    /// <summary>A display object with nothing to do this frame.</summary>
    public sealed class IdleBehaviour : Behaviour
    {
        public int Frames;

        protected internal override void Update() => Frames++;
    }
}
