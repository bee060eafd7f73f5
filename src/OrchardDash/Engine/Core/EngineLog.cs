namespace OrchardDash.Engine;

/// <summary>
/// The engine's log. Lines go to an optional sink (the console on the desktop) and the most
/// recent ones are kept so that tests can read what was written.
/// </summary>
public sealed class EngineLog
{
    private const int Kept = 512;
    private readonly Queue<string> _recent = new();
    private readonly object _gate = new();

    /// <summary>Where lines go besides the kept list; null writes nowhere else.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Writes one line.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            if (_recent.Count == Kept)
            {
                _recent.Dequeue();
            }

            _recent.Enqueue(line);
        }

        Sink?.Invoke(line);
    }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    /// <summary>True when some kept line contains the text.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var line in _recent)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _recent.Clear();
        }
    }
}
