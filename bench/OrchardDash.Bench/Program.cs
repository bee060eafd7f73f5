using BenchmarkDotNet.Running;

// Run all benchmarks: dotnet run -c Release --project bench/OrchardDash.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

internal sealed partial class Program
{
}
