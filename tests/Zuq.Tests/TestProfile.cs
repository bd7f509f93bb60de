using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Zuq.Tests.ProfileCheckLast", "Zuq.Tests")]

namespace Zuq.Tests;

/// <summary>
/// Keeps the whole test run off the player's profile. Before any test starts, HOME, XDG_DATA_HOME and
/// XDG_CONFIG_HOME point into a temporary home of this run, and a profile is planted there where the
/// game keeps its save and preferences. A start that forgets its own data folder lands on that planted
/// profile instead of the player's; the check at the end of the run reports any change to it.
/// </summary>
internal static class TestProfile
{
    /// <summary>The write time of every planted file, far from any time a test runs at.</summary>
    public static readonly DateTime PlantedTime = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);

    public static string Root { get; private set; } = "";
    public static string Home { get; private set; } = "";

    private static readonly Dictionary<string, byte[]> s_planted = new(StringComparer.Ordinal);

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test assembly must redirect the profile folders before any test or engine starts.")]
    internal static void Redirect()
    {
        Root = Path.Combine(Path.GetTempPath(), $"zuq-tests-home-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Home = Path.Combine(Root, "home");
        string data = Path.Combine(Home, ".local", "share");
        string config = Path.Combine(Home, ".config");
        Environment.SetEnvironmentVariable("HOME", Home);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);

        var save = new byte[112];
        new Random(112).NextBytes(save);
        Plant(Path.Combine(data, "zuq", "game.dat"), save);
        Plant(Path.Combine(config, "zuq", "prefs.json"), """
            {
              "version": 1,
              "values": [
                { "key": "last_save_file", "type": "text", "value": "planted" },
                { "key": "sound_status", "type": "int", "value": "0" }
              ]
            }
            """u8.ToArray());

        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    private static void Plant(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, PlantedTime);
        s_planted[path] = bytes;
    }

    /// <summary>Every way the planted home differs from what was planted: changed, retimed, missing or new files.</summary>
    public static List<string> Changes()
    {
        var changes = new List<string>();
        foreach (var (path, bytes) in s_planted)
        {
            if (!File.Exists(path)) changes.Add("missing: " + path);
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) changes.Add("rewritten: " + path);
            else if (File.GetLastWriteTimeUtc(path) != PlantedTime) changes.Add($"touched at {File.GetLastWriteTimeUtc(path):O}: {path}");
        }
        foreach (var path in Directory.EnumerateFiles(Home, "*", SearchOption.AllDirectories))
            if (!s_planted.ContainsKey(path)) changes.Add("new: " + path);
        return changes;
    }
}

/// <summary>Runs the collection that checks the planted profile after every other collection.</summary>
public sealed class ProfileCheckLast : ITestCollectionOrderer
{
    public const string Collection = "Planted profile check";

    // OrderBy is stable: every other collection keeps the order it came in.
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.EndsWith(Collection, StringComparison.Ordinal) ? 1 : 0);
}
