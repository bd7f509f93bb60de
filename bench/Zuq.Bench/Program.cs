using BenchmarkDotNet.Running;

namespace Zuq.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*'
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--fiber-heap")
        {
            Script.FiberHeap.Report();
            return;
        }
        if (args.Length >= 1 && args[0] == "--drosk-quick")
        {
            Script.DroskQuick.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
