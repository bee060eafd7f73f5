using System.Collections.Concurrent;
using System.Diagnostics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// Runs tests/OrchardDash.StoreWriter as a child process on the store and engine under test: its
/// program is copied beside the very OrchardDash.dll this test run loaded, so the child never
/// tests the copy its own build made.
/// </summary>
internal static class StoreWriterProcess
{
    public static Process Start(string dll, IEnumerable<string> arguments, BlockingCollection<string> lines)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add(e.Data);
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Add("stderr: " + e.Data);
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    /// <summary>The dotnet host that runs this test, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
        {
            return hostPath;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }

    /// <summary>The writer's program, copied into <paramref name="into"/> beside the OrchardDash.dll under test; its path.</summary>
    public static string Prepare(string into)
    {
        // This assembly lives in tests/OrchardDash.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var tests = configuration.Parent!.Parent!.Parent!;
        var built = Path.Combine(tests.FullName, "OrchardDash.StoreWriter", "bin", configuration.Name, framework.Name);
        Assert.True(File.Exists(Path.Combine(built, "OrchardDash.StoreWriter.dll")), $"the store writer is not built in {built}");
        var folder = Directory.CreateDirectory(Path.Combine(into, "writer")).FullName;
        foreach (var name in new[] { "OrchardDash.StoreWriter.dll", "OrchardDash.StoreWriter.deps.json", "OrchardDash.StoreWriter.runtimeconfig.json" })
        {
            File.Copy(Path.Combine(built, name), Path.Combine(folder, name));
        }

        File.Copy(typeof(FileSettingsStore).Assembly.Location, Path.Combine(folder, "OrchardDash.dll"));
        File.Copy(typeof(OrchardDash.Shared.RegularFile).Assembly.Location, Path.Combine(folder, "OrchardDash.Shared.dll"));
        return Path.Combine(folder, "OrchardDash.StoreWriter.dll");
    }
}
