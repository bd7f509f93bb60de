using System.Runtime.InteropServices;

namespace Zuq.Engine.Raylib;

/// <summary>
/// Runs native work with the process's standard error sent nowhere, on Linux. The sound library's
/// drivers (ALSA) write a page of their own complaints there when a machine has no sound card; the
/// backend then says it once, in its own words. Elsewhere, or when the descriptors cannot be moved,
/// the work simply runs.
/// </summary>
public static partial class QuietStandardError
{
    private const int StandardError = 2, WriteOnly = 1;

    public static void Run(Action work)
    {
        int saved = -1, sink = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                saved = Dup(StandardError);
                sink = Open("/dev/null", WriteOnly);
                if (saved < 0 || sink < 0 || Dup2(sink, StandardError) < 0)
                {
                    Close(ref sink);
                    Close(ref saved);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = sink = -1;
            }
        }
        try
        {
            work();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StandardError);
                Close(ref saved);
                Close(ref sink);
            }
        }
    }

    private static void Close(ref int fd)
    {
        if (fd >= 0) CloseFd(fd);
        fd = -1;
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);
}
