using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Zuq.Engine;

/// <summary>
/// The desktop services of one engine: where data and preferences live, the device identifier, the
/// preferences store and opening URLs.
/// </summary>
public sealed class AppServices
{
    public const string AppFolder = "zuq";
    public const string PrefsFileName = "prefs.json";

    private readonly EngineHost _host;
    private string? _deviceId;
    private PrefsStore? _prefs;

    internal AppServices(EngineHost host, EngineOptions options, Func<string, string?> env)
    {
        _host = host;
        (PersistentDataPath, ConfigPath) = ResolvePaths(options.DataDir, env);
    }

    /// <summary>Where saves go: the data folder (--data-dir, else $XDG_DATA_HOME/zuq, else ~/.local/share/zuq).</summary>
    public string PersistentDataPath { get; }

    /// <summary>Where preferences go: the data folder, else $XDG_CONFIG_HOME/zuq, else ~/.config/zuq.</summary>
    public string ConfigPath { get; }

    internal static (string Data, string Config) ResolvePaths(string? dataDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            string d = Path.GetFullPath(dataDir);
            return (d, d);
        }
        string home = env("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // XDG: a relative value is invalid and must be ignored.
        static string? Abs(string? v) => !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
        string data = Path.Combine(Abs(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), AppFolder);
        string config = Path.Combine(Abs(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), AppFolder);
        return (data, config);
    }

    /// <summary>The preferences of this profile, read on first use.</summary>
    public PrefsStore Prefs => _prefs ??= new PrefsStore(Path.Combine(ConfigPath, PrefsFileName));

    internal bool PrefsOpened => _prefs is not null;

    /// <summary>
    /// An identifier stable for this machine and user: an app-specific hash of the machine id (never the
    /// id itself). Without a machine id a random one is made once and kept in the config folder.
    /// </summary>
    public string DeviceUniqueIdentifier => _deviceId ??= ComputeDeviceId(ReadMachineId() ?? StoredFallbackId());

    internal static string ComputeDeviceId(string machineId)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes("zuq/device-id/v1\n" + machineId.Trim()));
        return Convert.ToHexStringLower(bytes);
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length > 4096) continue;
                string id = File.ReadAllText(path).Trim();
                if (id.Length >= 8) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private string StoredFallbackId()
    {
        string path = Path.Combine(ConfigPath, "device-id");
        try
        {
            if (File.Exists(path))
            {
                string s = File.ReadAllText(path).Trim();
                if (s.Length >= 8 && s.Length <= 128) return s;
            }
            Directory.CreateDirectory(ConfigPath);
            string fresh = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"no machine id and no place to keep one ({e.Message}); the device id lasts for this run only");
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>
    /// Opens a web or mail address in the desktop's handler. Only absolute http, https and mailto URLs
    /// are accepted (anything else could make the handler open or run a local file); returns false and
    /// logs a warning for others.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!TryParseUrl(url, out var uri))
        {
            EngineLog.LogWarning($"OpenURL: refused '{url}': only absolute http, https and mailto addresses can be opened");
            return false;
        }
        try
        {
            _host.Backend.OpenUrl(uri);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogWarning($"OpenURL: could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    internal static bool TryParseUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        if ((u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>Hands URLs to the desktop: xdg-open on Linux, open on macOS, with the URL as one argument and no shell.</summary>
public static class DesktopUrlOpener
{
    public static void Open(Uri url)
    {
        string tool = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(url.AbsoluteUri);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        p.StandardInput.Close();
        // Drain and reap in the background so that the handler never blocks the game.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                await Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()).ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
            }
        });
    }
}

/// <summary>The platform services of the calling thread's engine.</summary>
public static class Application
{
    private static EngineHost H => EngineHost.Require();

    public static string PersistentDataPath => H.App.PersistentDataPath;
    public static string DeviceUniqueIdentifier => H.App.DeviceUniqueIdentifier;
    public static bool OpenURL(string url) => H.App.OpenUrl(url);

    /// <summary>Quits at the end of the frame through the normal quit path.</summary>
    public static void Quit() => H.RequestQuit();

    /// <summary>Whether the calling thread's engine runs frames (false without one, before its first frame and after it quit).</summary>
    public static bool IsPlaying => EngineHost.Find()?.IsPlaying ?? false;

    public static bool IsFocused => H.IsFocused;
    public static bool IsPaused => H.IsPaused;

    public static event Action<bool> FocusChanged
    {
        add => H.FocusChanged += value;
        remove => H.FocusChanged -= value;
    }

    public static event Action<bool> PauseChanged
    {
        add => H.PauseChanged += value;
        remove => H.PauseChanged -= value;
    }

    public static event Action Quitting
    {
        add => H.Quitting += value;
        remove => H.Quitting -= value;
    }
}
