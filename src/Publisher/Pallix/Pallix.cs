namespace Pallix;

/// <summary>The publisher integration's version and its log hook.</summary>
public static class Pallix
{
    /// <summary>Version of this publisher integration.</summary>
    public const string Version = "1.5.0";

    public const string SkipTag = "skip";

    /// <summary>
    /// Hook through which the integration's collaborators may hand over diagnostic text. This build keeps
    /// no integration log of its own, so the message is discarded; any text, empty or null, is accepted.
    /// </summary>
    public static void WriteLogMessage(string? message)
    {
    }
}
