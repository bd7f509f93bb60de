/*
 * Tests the network clock against a real HTTP server on the loopback address, so no outside
 * service is needed. The request tests call NetTime.GetTimeAsync directly and check which Date
 * headers are accepted and how failures end. The clock tests point NetTimeSettings at the server
 * before touching NetTime.Instance, because creating the clock sends the first request. They then
 * run engine frames until the reply, which arrives on other threads, shows up in the clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ormsand.Zuq.Core;
using R3;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Services;

/// <summary>
/// A tiny HTTP server on 127.0.0.1: each connection gets the reply its handler writes. Everything stops
/// when the server is disposed.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads back the one it chose.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Raised by the accept loop and read by the test thread, hence the interlocked and volatile
    /// access.
    /// </summary>
    private int _count;

    /// <summary>
    /// The reply function gets the zero-based number of the connection and a token cancelled on
    /// dispose; returning null closes the connection without an answer. Listening starts before the
    /// loop does, so Address is usable as soon as the constructor returns.
    /// </summary>
    public LocalHttpServer(Func<int, CancellationToken, Task<string?>> reply)
    {
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling or stopping the listener makes the accept throw, which is the normal
                // way out of the loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                int n = Interlocked.Increment(ref _count) - 1;
                // Not awaited, so a reply that is held back cannot keep the next connection from
                // being accepted.
                _ = Task.Run(() => Serve(client, n, reply));
            }
        });
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public int Connections => Volatile.Read(ref _count);

    private async Task Serve(TcpClient client, int n, Func<int, CancellationToken, Task<string?>> reply)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buf = new byte[4096];
                var seen = new StringBuilder();
                // A request may arrive in several pieces, so reading goes on until the blank line
                // that ends the headers, or until 16384 characters have come in.
                while (!seen.ToString().Contains("\r\n\r\n") && seen.Length < 16384)
                {
                    int read = await stream.ReadAsync(buf, _stop.Token);
                    if (read == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buf, 0, read));
                }
                var text = await reply(n, _stop.Token);
                if (text is null) return;
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// A null date leaves the header out. Closing after each reply makes the client open a new
    /// connection for its next request, so connections can be counted as requests.
    /// </summary>
    public static string Reply(string? date, int status = 200) =>
        $"HTTP/1.1 {status} X\r\n" + (date is null ? "" : $"Date: {date}\r\n") + "Content-Length: 0\r\nConnection: close\r\n\r\n";

    public void Dispose()
    {
        // Cancelling first releases the accept and any reply waiting on the token; the wait is
        // bounded so that a stuck loop cannot hang the test run.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

public class NetTimeRequestTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", 1994, 11, 15, 8, 12, 31)]
    [InlineData("Sun, 27 Dec 2026 23:59:59 GMT", 2026, 12, 27, 23, 59, 59)]
    public async Task A_date_header_gives_that_instant_in_utc(string header, int y, int mo, int d, int h, int mi, int s)
    {
        using var server = new LocalHttpServer((_, _) => Task.FromResult<string?>(LocalHttpServer.Reply(header)));
        var time = await NetTime.GetTimeAsync(server.Address, Timeout, default);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc), time);
        // Checked separately because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
    }

    [Theory]
    [InlineData(null, 200)]                                   // no header
    [InlineData("Tue, 15 Nov 1994 08:12:31 +0000", 200)]      // a numeric zone is not the form
    [InlineData("1994-11-15T08:12:31Z", 200)]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT", 503)]        // an error status
    public async Task Missing_malformed_or_refused_replies_fail(string? header, int status)
    {
        using var server = new LocalHttpServer((_, _) => Task.FromResult<string?>(LocalHttpServer.Reply(header, status)));
        // The rows fail for different reasons, so any exception type is accepted; what matters is
        // that no time is returned.
        await Assert.ThrowsAnyAsync<Exception>(() => NetTime.GetTimeAsync(server.Address, Timeout, default));
    }

    [Fact]
    public async Task A_silent_server_is_given_up_at_the_timeout()
    {
        // The delay ends only when the server is disposed. The full name is needed because this
        // class has a Timeout field of its own.
        using var server = new LocalHttpServer(async (_, stop) => { await Task.Delay(System.Threading.Timeout.Infinite, stop); return null; });
        var started = DateTime.UtcNow;
        await Assert.ThrowsAsync<TimeoutException>(() => NetTime.GetTimeAsync(server.Address, TimeSpan.FromMilliseconds(300), default));
        // The server never answers, so only the timeout ends the request; the bound is loose because a
        // loaded machine can hold back the timer's continuation for seconds.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void Settings_accept_only_web_addresses_and_sane_timeouts()
    {
        // The setters throw on a bad value, here an address that is not a web one and a timeout of
        // zero.
        Assert.Throws<ArgumentException>(() => NetTimeSettings.Endpoint = new Uri("file:///etc/passwd"));
        Assert.Throws<ArgumentOutOfRangeException>(() => NetTimeSettings.Timeout = TimeSpan.Zero);
        Assert.Equal(Uri.UriSchemeHttps, NetTimeSettings.DefaultEndpoint.Scheme);
    }
}

[Collection(CoreServicesCollection.Name)]
public class NetTimeClockTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The engine goes first, then the shared settings return to their defaults for the next test.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        NetTimeSettings.Reset();
    }

    /// <summary>Runs frames until the condition holds (at most a few seconds of real time).</summary>
    private void FramesUntil(Func<bool> done)
    {
        // The deadline uses real time because the reply crosses a real socket; engine time would
        // run out long before. The short sleep gives the network threads room between frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(4);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            _engine.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The log history is shared and may hold earlier failures, so callers compare the count before
    /// and after instead of expecting a fixed number.
    /// </summary>
    private static int Unreachable()
    {
        var h = Ormsand.Logs.Log.GetHistory();
        int n = 0;
        for (int i = h.IndexOf("time server is unreachable", StringComparison.Ordinal); i >= 0; i = h.IndexOf("time server is unreachable", i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static string Http(DateTime utc) => utc.ToString(NetTime.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_reply_sets_the_offset_and_the_flag_on_the_main_thread_and_losing_focus_lowers_it()
    {
        var serverTime = DateTime.UtcNow.AddHours(5);
        using var server = new LocalHttpServer((_, _) => Task.FromResult<string?>(LocalHttpServer.Reply(Http(serverTime))));
        // Must be set before the clock is first touched, or the first request would go to the
        // default address.
        NetTimeSettings.Endpoint = server.Address;

        var clock = NetTime.Instance;
        Assert.Equal("NetTime (singleton)", clock.SceneObject.Name);
        int? observedOn = null;
        // Records the thread on which the flag was raised; it stays null if that never happens, so
        // the comparison below fails in that case too.
        using var sub = clock.IsAvailableAsObservable().Subscribe(v => { if (v) observedOn = Environment.CurrentManagedThreadId; });
        FramesUntil(() => clock.IsAvailable);
        Assert.Equal(Environment.CurrentManagedThreadId, observedOn);
        // The clock gives local time, so it is compared with Now although the server sent UTC. A
        // hundredth of an hour allows 36 seconds of drift.
        Assert.InRange((clock.Time - DateTime.Now).TotalHours, 4.99, 5.01);

        var delta = clock.TimeDelta;
        // Losing focus withdraws only the flag; the last offset is kept.
        _engine.Backend.SetFocused(false);
        _engine.Frames(1);
        Assert.False(clock.IsAvailable);
        Assert.Equal(delta, clock.TimeDelta);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_failed_request_logs_and_changes_nothing()
    {
        // The numeric zone makes the header malformed, so the request fails although the server
        // answered with 200.
        using var server = new LocalHttpServer((_, _) => Task.FromResult<string?>(LocalHttpServer.Reply("Tue, 15 Nov 1994 08:12:31 +0100")));
        NetTimeSettings.Endpoint = server.Address;
        var before = Unreachable();

        var clock = NetTime.Instance;
        Assert.False(clock.IsAvailable);
        // Until a reply is accepted the offset is zero and the clock shows the machine's own time.
        Assert.InRange((clock.Time - DateTime.Now).TotalSeconds, -1, 1);
        var request = clock.LastRequest!;
        FramesUntil(() => request.IsCompleted);
        // The finished task is not the end of it: two more frames let the engine side handle the
        // result before the checks.
        _engine.Frames(2);
        Assert.False(clock.IsAvailable);
        Assert.Equal(TimeSpan.Zero, clock.TimeDelta);
        Assert.Equal(before + 1, Unreachable());
    }

    [Fact]
    public void An_older_slow_reply_never_replaces_a_newer_offset()
    {
        // Holds the first reply until the second has been applied, which forces the replies to
        // arrive in the wrong order.
        var releaseFirst = new TaskCompletionSource();
        var old = DateTime.UtcNow.AddHours(-3);
        var fresh = DateTime.UtcNow.AddHours(2);
        using var server = new LocalHttpServer(async (n, stop) =>
        {
            if (n == 0)
            {
                await releaseFirst.Task.WaitAsync(stop);
                return LocalHttpServer.Reply(Http(old));
            }
            return LocalHttpServer.Reply(Http(fresh));
        });
        NetTimeSettings.Endpoint = server.Address;

        var clock = NetTime.Instance;               // request 1: held by the server
        var first = clock.LastRequest!;
        // The first request must have reached the server before the second is sent, since the
        // handler tells them apart by connection number.
        FramesUntil(() => server.Connections == 1);
        // Losing and regaining focus makes the clock ask again. The engine runs a frame after each
        // change so that both are noticed.
        _engine.Backend.SetFocused(false);
        _engine.Frames(1);
        _engine.Backend.SetFocused(true);
        _engine.Frames(1);                          // request 2: answered at once
        FramesUntil(() => clock.IsAvailable);
        Assert.InRange(clock.TimeDelta.TotalHours, 1.99, 2.01);

        releaseFirst.SetResult();
        FramesUntil(() => first.IsCompleted);
        _engine.Frames(2);
        // The late reply would have moved the offset from +2 to -3 hours; it must change neither
        // the offset nor the flag.
        Assert.InRange(clock.TimeDelta.TotalHours, 1.99, 2.01);
        Assert.True(clock.IsAvailable);
    }
}
