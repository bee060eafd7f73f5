using System.Diagnostics;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>The tests that share one X display; the display is made once for all of them.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindowCollection : ICollectionFixture<RealDisplay>
{
    public const string Name = "real window";
}

/// <summary>
/// The X display the real-window tests draw on: $DISPLAY when it is set (as under xvfb-run),
/// otherwise an Xvfb of our own, started here and ended when the tests are done.
/// </summary>
public sealed class RealDisplay : IDisposable
{
    /// <summary>The virtual screen an Xvfb of our own has.</summary>
    public const string XvfbScreen = "1280x1024x24";

    private static readonly Lazy<string?> s_unavailable = new(FindProblem);
    private readonly Process? _xvfb;

    public RealDisplay()
    {
        if (UnavailableReason is not null)
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Name = display;
            return;
        }

        (_xvfb, Name) = StartXvfb([]);
    }

    private RealDisplay(string[] xvfbArguments) => (_xvfb, Name) = StartXvfb(xvfbArguments);

    /// <summary>An Xvfb of our own with further arguments (say, an extension turned off), whatever $DISPLAY says.</summary>
    public static RealDisplay Own(params string[] xvfbArguments) => new(xvfbArguments);

    private static (Process Xvfb, string Name) StartXvfb(string[] extra)
    {
        // -displayfd: Xvfb picks a free display number and writes it once it accepts clients.
        var start = new ProcessStartInfo(XTools.Find("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", XvfbScreen, "-nolisten", "tcp" }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += static (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Signals.Stop(xvfb, TimeSpan.FromSeconds(5));
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }

        return (xvfb, ":" + number);
    }

    /// <summary>Why no real-window test can run here, or null when they can.</summary>
    public static string? UnavailableReason => s_unavailable.Value;

    /// <summary>The display name to put in $DISPLAY.</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_xvfb is null)
        {
            return;
        }

        // SIGTERM lets Xvfb remove its socket and lock file; SIGKILL would leave them behind.
        Signals.Stop(_xvfb, TimeSpan.FromSeconds(5));
        _xvfb.Dispose();
    }

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "real-window tests need Linux with X11";
        }

        if (XTools.Find("xdotool") is null)
        {
            return "real-window tests need xdotool (apt-get install xdotool)";
        }

        if (XTools.Find("xwd") is null)
        {
            return "real-window tests need xwd (apt-get install x11-apps)";
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XTools.Find("Xvfb") is null)
        {
            return "real-window tests need a display: $DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
        }

        return null;
    }
}
