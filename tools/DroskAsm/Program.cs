/*
 * Runs the assembler from the command line, turning one source into a module or a folder of *.dasm
 * sources into a bundle. Main sorts the arguments, loads the natives table if one is named, has
 * Assembler or Bundle build the bytes and writes them out. Success exits with 0, while usage
 * errors and the caught exceptions go through Fail, which exits with 2.
 */
namespace DroskAsm;

public static class Program
{
    private const string Usage =
        "usage: DroskAsm module [--natives FILE] SOURCE OUT         assemble one module\n" +
        "       DroskAsm bundle [--lz4] [--natives FILE] FOLDER OUT  assemble every *.dasm of FOLDER into a bundle\n" +
        "  --natives FILE  a natives table (content/scripts/natives.tsv) so that code may call natives by name";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || (args[0] != "module" && args[0] != "bundle"))
                return Fail(Usage);
            bool lz4 = false;
            string? nativesPath = null;
            var rest = new List<string>();
            for (int i = 1; i < args.Length; ++i)
            {
                // Options may stand anywhere after the command. --lz4 with module, or --natives as
                // the last argument, falls through to the "--" test and gets the usage text.
                if (args[i] == "--lz4" && args[0] == "bundle")
                    lz4 = true;
                else if (args[i] == "--natives" && i + 1 < args.Length)
                    nativesPath = args[++i];
                else if (args[i].StartsWith("--", StringComparison.Ordinal))
                    return Fail(Usage);
                else
                    rest.Add(args[i]);
            }
            if (rest.Count != 2)
                return Fail(Usage);
            var natives = nativesPath == null ? null : NativeTable.Load(nativesPath);
            if (args[0] == "module")
            {
                // Assembly finishes before the output is opened, so a source that fails leaves an
                // existing OUT untouched.
                File.WriteAllBytes(rest[1], Assembler.Assemble(File.ReadAllText(rest[0]), rest[0], natives));
                return 0;
            }
            string? dir = Path.GetDirectoryName(Path.GetFullPath(rest[1]));
            if (dir != null)
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(rest[1], Bundle.BuildFromFolder(rest[0], lz4, natives));
            return 0;
        }
        catch (Exception e) when (e is AsmException or IOException or UnauthorizedAccessException)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string msg)
    {
        Console.Error.WriteLine(msg);
        return 2;
    }
}
