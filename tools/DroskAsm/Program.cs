namespace DroskAsm;

public static class Program
{
    private const string Usage =
        "usage: DroskAsm module SOURCE OUT         assemble one module\n" +
        "       DroskAsm bundle [--lz4] FOLDER OUT  assemble every *.dasm of FOLDER into a bundle";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 3 && args[0] == "module")
            {
                File.WriteAllBytes(args[2], Assembler.Assemble(File.ReadAllText(args[1]), args[1]));
                return 0;
            }
            if (args.Length >= 3 && args[0] == "bundle")
            {
                bool lz4 = args.Length == 4 && args[1] == "--lz4";
                if (args.Length == 4 && !lz4)
                    return Fail(Usage);
                string folder = args[^2];
                string outPath = args[^1];
                string? dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
                if (dir != null)
                    Directory.CreateDirectory(dir);
                File.WriteAllBytes(outPath, Bundle.BuildFromFolder(folder, lz4));
                return 0;
            }
            return Fail(Usage);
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
