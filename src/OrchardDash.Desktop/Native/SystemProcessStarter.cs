using System.Diagnostics;

namespace OrchardDash.Desktop;

/// <summary>
/// Starts a program directly, never through a shell: each argument goes in the argument list as
/// it is, so nothing in it is read as a command. The program is not waited for.
/// </summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The program that hands an address to the system's browser or mail program, and its arguments.</summary>
    public static (string Program, string[] Arguments) BrowserCommand(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            // Explorer opens an address with the user's default program; no shell reads the text.
            return ("explorer.exe", [address]);
        }

        if (OperatingSystem.IsMacOS())
        {
            return ("open", [address]);
        }

        return ("xdg-open", [address]);
    }
}
