/*
 * Parses the schema and brings the output folder into line with it: Emitter.Render yields pairs of
 * file name and text, files whose text differs are written, and leftover .cs files are deleted. A
 * schema error throws before the folder is touched.
 */
using PyrelGen;

// Regenerates src/Foundation/Autogen/Generated from autogen.schema. Run from anywhere inside the
// repository: dotnet run --project tools/PyrelGen
var root = Paths.RepositoryRoot(Environment.CurrentDirectory)
    ?? Paths.RepositoryRoot(AppContext.BaseDirectory)
    ?? throw new DirectoryNotFoundException("Run inside the repository: Zuq.slnx was not found above " + Environment.CurrentDirectory);
var schema = Schema.Parse(File.ReadAllText(Path.Combine(root, Paths.SchemaFile)));
var output = Path.Combine(root, Paths.OutputFolder);
Directory.CreateDirectory(output);

var written = new HashSet<string>();
foreach (var (file, text) in Emitter.Render(schema))
{
    var path = Path.Combine(output, file);
    written.Add(path);
    // A file whose text is unchanged is left alone, so its timestamp stays the same.
    if (!File.Exists(path) || File.ReadAllText(path) != text) File.WriteAllText(path, text);
}
// The paths in written start with the same output prefix that GetFiles returns, so the strings
// compare directly.
foreach (var stale in Directory.GetFiles(output, "*.cs"))
{
    if (!written.Contains(stale)) File.Delete(stale);
}
Console.WriteLine($"{written.Count} files in {Paths.OutputFolder}");

namespace PyrelGen
{
    public static class Paths
    {
        public const string SchemaFile = "tools/PyrelGen/autogen.schema";
        public const string OutputFolder = "src/Foundation/Autogen/Generated";

        /// <summary>The nearest folder at or above <paramref name="start"/> that holds Zuq.slnx.</summary>
        public static string? RepositoryRoot(string start)
        {
            // Parent is null at the top of the file system, which ends the loop.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zuq.slnx"))) return dir.FullName;
            }
            return null;
        }
    }
}
