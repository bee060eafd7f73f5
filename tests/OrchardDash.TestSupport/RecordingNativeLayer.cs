using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>
/// The native layer's side for the tests: keeps every command as it arrives, then passes it on to
/// the layer it stands in front of (when given), or throws <see cref="Throw"/> (when set).
/// </summary>
internal sealed class RecordingNativeLayer : INativeLayer
{
    private readonly INativeLayer? _inner;

    public RecordingNativeLayer(INativeLayer? inner = null) => _inner = inner;

    public List<(string Command, string Argument)> Commands { get; } = new();

    /// <summary>What the layer throws after keeping a command, as a failing native layer does.</summary>
    public Exception? Throw { get; set; }

    public void onEvent(string command, string argument)
    {
        Commands.Add((command, argument));
        _inner?.onEvent(command, argument);
        if (Throw is not null)
        {
            throw Throw;
        }
    }
}
