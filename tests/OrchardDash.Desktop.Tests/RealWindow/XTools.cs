using System.Diagnostics;
using System.Text;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>Runs the X tools (xdotool, xwd) against a display, each with a time bound and no shell.</summary>
public static class XTools
{
    /// <summary>The full path of a program on $PATH, or null.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var path = Path.Combine(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Runs a tool and returns what it printed; throws when it fails or overruns.</summary>
    public static byte[] Run(string display, TimeSpan timeout, string program, params string[] args)
    {
        var start = new ProcessStartInfo(Find(program) ?? program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(2000);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }

        copy.Wait(timeout);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result.Trim()}");
        }

        return output.ToArray();
    }

    /// <summary>Runs a tool and returns its output as text.</summary>
    public static string RunText(string display, TimeSpan timeout, string program, params string[] args)
        => Encoding.UTF8.GetString(Run(display, timeout, program, args));
}
