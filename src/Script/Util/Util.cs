namespace drosk;

/// <summary>Log callbacks, checks and path helpers of the runtime and its offline tools.</summary>
public static class Util
{
    public delegate void LogCb(string s);

    /// <summary>Debug output; the embedding program may point it at its own log.</summary>
    public static LogCb Debug = DefaultDebug;

    public static LogCb Error = DefaultError;

    public static void DefaultDebug(string s) => Console.Out.WriteLine("[DBG] " + s);

    public static void DefaultError(string s) => Console.Out.WriteLine("[ERR] " + s);

    public static void Verify(bool condition)
    {
        if (!condition)
            throw new Exception();
    }

    public static void Verify(bool condition, string msg)
    {
        if (!condition)
            throw new Exception(msg);
    }

    public static void Verify(bool condition, string format, params object?[] vals)
    {
        if (!condition)
            throw new Exception(string.Format(format, vals));
    }

    public static string NormalizeFilePath(string path) => Path.GetFullPath(path).Replace('\\', '/');

    /// <summary>A rooted import is looked up in the include paths; any other is relative to the importing file.</summary>
    public static string ResolveImportPath(List<string> inc_paths, string self_path, string path)
    {
        if (Path.IsPathRooted(path))
            return TryIncludePaths(inc_paths, path);
        string dir = Path.GetFullPath(Path.GetDirectoryName(self_path) ?? ".");
        return Path.Combine(dir, path) + ".drosk";
    }

    public static string TryIncludePaths(List<string> inc_paths, string path)
    {
        foreach (string inc in inc_paths)
        {
            string candidate = Path.GetFullPath(inc + "/" + path + ".drosk");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new Exception("Could not find file for path '" + path + "'");
    }
}
