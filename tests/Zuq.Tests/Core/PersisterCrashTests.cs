using System.Diagnostics;
using Ormsand.Zuq.Core;
using Ormsand.Autogen;
using Zuq.CrashSaver;

namespace Zuq.Tests.Core;

/// <summary>
/// A child process saves in a loop and is killed at random moments; after every kill the save must
/// load, as the last state the child reported saved or the one it was writing.
/// </summary>
public sealed class PersisterCrashTests : IDisposable
{
    private const string Secret = "crash-secret";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zuq-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static string ChildPath()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Zuq.CrashSaver.dll");
        Assert.True(File.Exists(dll), "crash saver not built next to the tests: " + dll);
        return dll;
    }

    [FactNeeds(Need.HardKill)]
    public void Save_survives_being_killed_at_any_moment()
    {
        string path = Path.Combine(_dir, "game.dat");
        Assert.True(Persister.SaveToFile(SaveStates.Of(0), path, Secret).IsOk);

        var rng = new Random(20261227);
        int known = 0;
        var watch = Stopwatch.StartNew();
        int kills = 0;
        for (; kills < 100 && watch.Elapsed < TimeSpan.FromSeconds(25); kills++)
        {
            int lastSaved = RunAndKill(path, rng.Next(0, 30), known);

            var state = new DataSave();
            var loaded = Persister.LoadFromFile(ref state, path, Secret);
            Assert.True(loaded.IsOk, $"kill {kills}: {loaded}");
            int counter = SaveStates.CounterOf(state);
            Assert.True(counter == lastSaved || counter == lastSaved + 1,
                $"kill {kills}: loaded {counter}, last reported saved {lastSaved}");
            Assert.Equal(SaveStates.Describe(SaveStates.Of(counter)), SaveStates.Describe(state));
            known = counter;
        }
        Assert.True(kills >= 50, $"only {kills} kills in the time allowed");
    }

    // The host running these tests, so the child runs on the same runtime even when no dotnet is on the path.
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Starts the child, kills it a few milliseconds into its save loop, returns the last counter it reported saved.</summary>
    private static int RunAndKill(string path, int delayMs, int known)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildPath());
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(Secret);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();

        string? first = child.StandardOutput.ReadLine();
        Assert.Equal("ready " + known, first);
        if (delayMs > 0) Thread.Sleep(delayMs);
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit();

        int last = known;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            // A line cut short by the kill tells nothing; its save had completed, which the
            // "or the next one" allowance covers.
            if (line.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(line["saved ".Length..], out int n))
                last = n;
            else
                Assert.DoesNotContain("failed", line);
        }
        return last;
    }
}
