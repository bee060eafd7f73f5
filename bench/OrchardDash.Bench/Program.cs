using BenchmarkDotNet.Running;
using OrchardDash.Bench;

// Run all benchmarks: dotnet run -c Release --project bench/OrchardDash.Bench -- --filter '*'
// Start-up to the first frame (a whole process, so not a BenchmarkDotNet benchmark):
//   bench/startup.sh, or under an X display: dotnet run -c Release --project bench/OrchardDash.Bench -- startup
if (args is ["startup", .. var rest])
{
    return StartupBenchmarks.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

internal sealed partial class Program
{
}
