namespace Zuq.Tests;

/// <summary>Paths inside the repository, for tests that check shipped content against its sources.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The folder that ships beside the executable as its content root.</summary>
    public static string ShippedContent => Path.Combine(Root, "content", "resources");

    public static string Of(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zuq.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Zuq.slnx not found above " + AppContext.BaseDirectory);
    }
}
