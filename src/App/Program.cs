/*
 * Turns the command line into an exit code: 2 for a parse error, 0 after printing help or the
 * version, otherwise whatever GameApp.Run returns.
 */
using System.Reflection;

namespace Zuq.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"zuq: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var options = parsed.Options!;
        // Tested before the version flag, so help wins when both are set.
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"zuq {Version}");
            return 0;
        }
        return GameApp.Run(options);
    }

    /// <summary>
    /// Drops everything from the first plus sign, so 1.2.0+abc gives 1.2.0; without the attribute
    /// the result is 0.0.1.
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "0.0.1";
}
