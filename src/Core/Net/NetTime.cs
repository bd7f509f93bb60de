using System.Globalization;
using System.Net.Http;
using Ormsand.Autogen;
using Ormsand.Logs;
using R3;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Where network time asks for the time and how long it waits.</summary>
public static class NetTimeSettings
{
    /// <summary>The environment variable that names another time server (an absolute http or https address).</summary>
    public const string EndpointVariable = "ZUQ_TIME_SERVER";

    public static readonly Uri DefaultEndpoint = new("https://www.google.com/");
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private static Uri? _endpoint;
    private static TimeSpan _timeout = DefaultTimeout;

    /// <summary>The server whose "date" header is read: the environment's choice, else the default.</summary>
    public static Uri Endpoint
    {
        get => Volatile.Read(ref _endpoint) ?? FromEnvironment() ?? DefaultEndpoint;
        set => Volatile.Write(ref _endpoint, IsUsable(value) ? value : throw new ArgumentException("the time server must be an absolute http or https address", nameof(value)));
    }

    /// <summary>The longest a request may take before it counts as failed.</summary>
    public static TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero && value <= TimeSpan.FromMinutes(1)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a time-out is more than 0 and at most a minute");
    }

    /// <summary>Back to the defaults (the environment's server, 3 s).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _endpoint, null);
        _timeout = DefaultTimeout;
    }

    private static Uri? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(EndpointVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && IsUsable(uri)) return uri;
        Log.Warn($"{EndpointVariable} is not an absolute http or https address; the default time server is used");
        return null;
    }

    private static bool IsUsable(Uri? uri) =>
        uri is { IsAbsoluteUri: true } && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

/// <summary>
/// A clock corrected by a web server's time. On creation and on every regain of focus it asks the server
/// on a worker thread; a reply sets the offset and raises <see cref="IsAvailable"/> on the main thread.
/// Only the newest request's reply counts: a slow, older reply never replaces a newer offset. Losing
/// focus lowers the flag; a failed request is logged and changes nothing.
/// </summary>
public sealed class NetTime : LazySingleton<NetTime>
{
    public const string DateFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromMinutes(1), // the request's own time-out is the one that counts
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request carries its own time-out
    };

    private readonly ReactiveProperty<bool> _isAvailable = new(false);
    private readonly object _gate = new();
    private long _timeDelta;          // ticks, read and written atomically
    private long _requests;           // number of the newest request
    private long _applied;            // number of the request whose reply set the offset
    private MainThreadContext? _main;
    private readonly CancellationTokenSource _life = new();

    /// <summary>The device's local time plus the last known offset.</summary>
    public DateTime Time => DateTime.Now + TimeDelta;

    internal TimeSpan TimeDelta => TimeSpan.FromTicks(Interlocked.Read(ref _timeDelta));

    public bool IsAvailable => _isAvailable.Value;

    public ReadOnlyReactiveProperty<bool> IsAvailableAsObservable() => _isAvailable;

    /// <summary>The request under way most recently started (for tests and diagnostics).</summary>
    internal Task? LastRequest { get; private set; }

    protected override void Awake()
    {
        _main = EngineHost.Current?.Context;
        StartRequest();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) StartRequest();
        else _isAvailable.Value = false;
    }

    protected override void OnDestroy()
    {
        _life.Cancel();
        _isAvailable.Dispose();
    }

    private void StartRequest()
    {
        long id = Interlocked.Increment(ref _requests);
        var endpoint = NetTimeSettings.Endpoint;
        var timeout = NetTimeSettings.Timeout;
        var token = _life.Token;
        LastRequest = Task.Run(() => CacheTimeAsync(id, endpoint, timeout, token));
    }

    private async Task CacheTimeAsync(long id, Uri endpoint, TimeSpan timeout, CancellationToken token)
    {
        DateTime server;
        try
        {
            server = await GetTimeAsync(endpoint, timeout, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!token.IsCancellationRequested) Log.Error($"NetTime: the time server is unreachable: {Describe(e)}");
            return;
        }
        long delta = (server - DateTime.UtcNow).Ticks;
        lock (_gate)
        {
            if (id < _applied) return; // a newer request has answered already
            _applied = id;
            Interlocked.Exchange(ref _timeDelta, delta);
        }
        // Observers keep their own state on the main thread, so the flag changes there.
        var main = _main;
        if (main is null) SetAvailable(id);
        else main.Post(static s => { var (self, n) = ((NetTime, long))s!; self.SetAvailable(n); }, (this, id));
    }

    private void SetAvailable(long id)
    {
        if (_life.IsCancellationRequested) return;
        lock (_gate)
            if (id != _applied) return;
        _isAvailable.Value = true;
    }

    /// <summary>The server's time from the "date" header of its root page.</summary>
    internal static async Task<DateTime> GetTimeAsync(Uri endpoint, TimeSpan timeout, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, endpoint);
        try
        {
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (!response.Headers.NonValidated.TryGetValues("date", out var values) || values.Count == 0)
                throw new FormatException("the reply has no \"date\" header");
            return ParseDate(values.ToString());
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"no reply within {timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>A "date" header value ("Tue, 15 Nov 1994 08:12:31 GMT") as a UTC time.</summary>
    internal static DateTime ParseDate(string value) =>
        DateTime.ParseExact(value.Trim(), DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    private static string Describe(Exception e) => e switch
    {
        HttpRequestException h when h.InnerException is { } inner => $"{h.Message} ({inner.Message})",
        _ => e.Message,
    };
}
