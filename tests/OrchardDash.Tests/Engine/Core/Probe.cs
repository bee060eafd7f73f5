using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>A shared, ordered record of what the probes saw.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    public int CountOf(string line)
    {
        var n = 0;
        foreach (var l in Lines)
        {
            if (l == line)
            {
                n++;
            }
        }

        return n;
    }
}

/// <summary>
/// A behaviour that writes "tag:hook" for every engine call it gets and runs an optional action
/// in each of the frame hooks, so that a test can make it do something at a known phase.
/// </summary>
internal sealed class Probe : Behaviour
{
    public Probe()
        : this(new Journal(), "p")
    {
    }

    public Probe(Journal journal, string tag)
    {
        Journal = journal;
        Tag = tag;
    }

    public Journal Journal { get; }

    public string Tag { get; }

    public Action<Probe>? OnStartDo { get; set; }

    public Action<Probe>? OnUpdateDo { get; set; }

    public Action<Probe>? OnLateDo { get; set; }

    public Action<Probe>? OnDownDo { get; set; }

    public Action<Probe>? OnDestroyDo { get; set; }

    /// <summary>When false, Update and LateUpdate are not written down.</summary>
    public bool LogFrames { get; set; } = true;

    public void Do(string what) => Journal.Add(Tag + ":" + what);

    private void DoFrame(string what)
    {
        if (LogFrames)
        {
            Do(what);
        }
    }

    protected internal override void Awake() => Do("awake");

    protected internal override void OnEnable() => Do("enable");

    protected internal override void OnDisable() => Do("disable");

    protected internal override void Start()
    {
        Do("start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void Update()
    {
        DoFrame("update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        DoFrame("late");
        OnLateDo?.Invoke(this);
    }

    protected internal override void OnMouseDown()
    {
        Do("down");
        OnDownDo?.Invoke(this);
    }

    protected internal override void OnMouseDrag() => Do("drag");

    protected internal override void OnMouseUp() => Do("up");

    protected internal override void OnDestroy()
    {
        Do("destroy");
        OnDestroyDo?.Invoke(this);
    }

    /// <summary>Makes an object with a probe that writes to <paramref name="journal"/> under the object's name.</summary>
    public static (GameObject Go, Probe Probe) Spawn(World world, Journal journal, string name, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        var probe = go.AddComponent(new Probe(journal, name));
        return (go, probe);
    }

    /// <summary>A named-call target: writes "tag:call" or "tag:call(arg)".</summary>
    public void Called(object arg) => Do("called(" + arg + ")");

    private void Done() => Do("done");
}
