namespace OrchardDash.Desktop;

/// <summary>Starts a program with an argument list. Tests put in one that records what would have run.</summary>
public interface IProcessStarter
{
    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>; false when it could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
