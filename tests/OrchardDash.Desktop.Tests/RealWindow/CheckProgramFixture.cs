namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>
/// One run of the check program shared by the tests of a class: started by the first test that
/// asks for it, killed when the class is done. Derive one per scene.
/// </summary>
public abstract class CheckProgramFixture : IDisposable
{
    private readonly string _scene;
    private readonly int _seed;
    private readonly string[] _options;
    private CheckProgram? _program;

    protected CheckProgramFixture(string scene, int seed, params string[] options)
    {
        _scene = scene;
        _seed = seed;
        _options = options;
    }

    /// <summary>The running program, started on first use; a program that has died is reported with its output.</summary>
    public CheckProgram Start(RealDisplay display)
    {
        if (_program is { HasExited: true } dead)
        {
            throw new InvalidOperationException($"the check program exited ({dead.ExitCode}) during an earlier test:\n{string.Join('\n', dead.Lines)}");
        }

        return _program ??= CheckProgram.Launch(display, _scene, _seed, _options);
    }

    public void Dispose()
    {
        _program?.Dispose();
        GC.SuppressFinalize(this);
    }
}
