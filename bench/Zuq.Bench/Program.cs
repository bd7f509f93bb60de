using BenchmarkDotNet.Running;

namespace Zuq.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*'
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
