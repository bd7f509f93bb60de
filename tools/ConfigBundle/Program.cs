/*
 * Runs a build or a dump from the command line and turns the outcome into an exit code: 0 for
 * success, 1 for a failure caught and printed to the error stream, 2 for arguments that fit
 * neither command. A build reads the texts of its sources, turns them into records and then into
 * bytes, and touches the output path only after that. A dump turns an open bundle into JSON text.
 */
namespace ConfigBundle;

/// <summary>Builds packed config bundles from JSON sources and prints bundles back as JSON.</summary>
public static class Program
{
    private const string Usage =
        "usage: ConfigBundle build OUT SOURCE...   write the bundle OUT from JSON sources (files, or folders of *.json)\n" +
        "       ConfigBundle dump BUNDLE [OUT]     print a bundle as JSON (to OUT, or to the console)";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length >= 3 && args[0] == "build")
            {
                // SourceFiles and Select are both lazy: paths are checked and texts read as the
                // sequence is consumed, still inside this try.
                var source = BundleSource.Read(SourceFiles(args[2..]).Select(f => (f, File.ReadAllText(f))));
                var bytes = BundleWriter.Write(source);
                // The full path comes first so that a bare file name yields the current folder;
                // null means a root.
                string? dir = Path.GetDirectoryName(Path.GetFullPath(args[1]));
                if (dir is not null) Directory.CreateDirectory(dir);
                File.WriteAllBytes(args[1], bytes);
                Console.WriteLine($"{source.Records.Count} records, {bytes.Length} bytes: {args[1]}");
                return 0;
            }
            if (args.Length is 2 or 3 && args[0] == "dump")
            {
                string json;
                using (var bundle = File.OpenRead(args[1])) json = BundleDump.ToJson(bundle, Path.GetDirectoryName(Path.GetFullPath(args[1])));
                if (args.Length == 3) File.WriteAllText(args[2], json);
                else Console.Write(json);
                return 0;
            }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is ConfigSourceException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e.GetType() == typeof(Exception))
        {
            // The store's own load and read failures
            Console.Error.WriteLine(e.InnerException is null ? e.Message : e.Message + ": " + e.InnerException.Message);
            return 1;
        }
    }

    /// <summary>The files named, with every *.json of a folder named, folders in name order.</summary>
    public static IEnumerable<string> SourceFiles(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                // Ordinal order does not vary with culture; subfolders are not searched.
                foreach (var file in Directory.GetFiles(path, "*.json").Order(StringComparer.Ordinal)) yield return file;
            }
            else if (File.Exists(path)) yield return path;
            else throw new FileNotFoundException("No such source: " + path, path);
        }
    }
}
