using System.Reflection;
using Xunit.Sdk;

namespace Zuq.Tests;

/// <summary>What a test needs of the machine it runs on, beyond .NET itself.</summary>
public enum Need
{
    /// <summary>A kill that no handler of the child sees (SIGKILL).</summary>
    HardKill,
    /// <summary>/dev/full, a device on which every write fails with "no space left".</summary>
    FullDevice,
    /// <summary>The raw errno of a full disk (28) as the error code of an I/O failure.</summary>
    UnixErrno,
    /// <summary>Symbolic links in the temporary folder.</summary>
    SymbolicLinks,
}

internal static class Machine
{
    private static readonly Lazy<bool> s_links = new(CanLink);

    /// <summary>Why this machine cannot run a test that needs <paramref name="need"/>, or null when it can.</summary>
    public static string? Lacks(Need need) => need switch
    {
        Need.HardKill when OperatingSystem.IsWindows() => "needs a kill that no handler sees (SIGKILL); Windows has none",
        Need.FullDevice when !File.Exists("/dev/full") => "needs /dev/full, which this machine does not have",
        Need.UnixErrno when OperatingSystem.IsWindows() => "a raw errno is an I/O error code only on Unix",
        Need.SymbolicLinks when !s_links.Value => "the temporary folder's file system cannot make symbolic links",
        _ => null,
    };

    private static bool CanLink()
    {
        string link = Path.Combine(Path.GetTempPath(), "zuq-link-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.CreateSymbolicLink(link, Path.GetTempPath());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
        finally
        {
            try { File.Delete(link); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A fact that is skipped, saying why, on a machine that lacks what it needs.</summary>
public sealed class FactNeedsAttribute : FactAttribute
{
    public FactNeedsAttribute(Need need) => Skip = Machine.Lacks(need);
}

/// <summary>One row of a theory, skipped with the reason on a machine that lacks what the row needs.</summary>
public sealed class InlineDataNeedsAttribute(Need need, params object?[] data) : DataAttribute
{
    public override string? Skip { get; set; } = Machine.Lacks(need);

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [data];
}
