using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Varn.TestServer;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string RawTarget, string Protocol, int LocalPort, IReadOnlyList<KeyValuePair<string, string>> Headers);

/// <summary>
/// A web server on 127.0.0.1 for tests: Kestrel on free ports, one plain HTTP endpoint and four HTTPS
/// endpoints (a certificate of the test CA for 127.0.0.1 and localhost, one for another host, an expired one,
/// and one from a CA that nothing trusts). It listens from <see cref="Start"/> until disposed.
/// <para>Routes (every one answers GET, POST and HEAD alike):</para>
/// <list type="table">
/// <item><term>/text?s=TEXT</term><description>TEXT (default "hello from loopback") as UTF-8 plain text</description></item>
/// <item><term>/gzip?s=TEXT</term><description>TEXT gzip-compressed, with "Content-Encoding: gzip"</description></item>
/// <item><term>/badgzip</term><description>"Content-Encoding: gzip" over bytes that are not a gzip stream</description></item>
/// <item><term>/echo</term><description>JSON: method, protocol, target, headers in the order received, body (UTF-8)</description></item>
/// <item><term>/bytes/N</term><description>N bytes of <see cref="PatternByte"/>, with Content-Length; "?gzip=1" compresses them</description></item>
/// <item><term>/status/N</term><description>status N with the body "status N"</description></item>
/// <item><term>/delay/MS</term><description>waits MS milliseconds before the headers, then "delayed"</description></item>
/// <item><term>/slow/N?first=F&amp;stall=MS</term><description>Content-Length N; F bytes, then nothing for MS ms (or until the client leaves), then the rest</description></item>
/// <item><term>/truncated/N?sent=M</term><description>Content-Length N, M bytes, then the connection is closed cleanly</description></item>
/// <item><term>/reset/N?sent=M</term><description>Content-Length N, M bytes, then the connection is reset</description></item>
/// <item><term>/throttled/N?kbps=K</term><description>N bytes in 4 KB pieces at about K kilobytes per second</description></item>
/// </list>
/// A request whose target is an absolute URL (as a client sends it to a proxy) is answered "proxied TARGET"
/// whatever its path. Further routes and fixed contents can be added with <see cref="Map"/> and <see cref="AddContent"/>.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    public const string DefaultText = "hello from loopback";

    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private ListenOptions? _http, _https, _otherHost, _expired, _untrusted;

    private LoopbackServer(TestCertificates certificates) => Certificates = certificates;

    /// <summary>Starts a server with the shared test certificates (or the given set) and returns once it listens.</summary>
    public static LoopbackServer Start(TestCertificates? certificates = null)
    {
        var server = new LoopbackServer(certificates ?? TestCertificates.Shared);
        try
        {
            server.Run();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public TestCertificates Certificates { get; }

    /// <summary>The CA a client must trust for <see cref="HttpsUrl"/> (and the other-host and expired endpoints).</summary>
    public X509Certificate2 TrustedRoot => Certificates.TrustedRoot;

    public int HttpPort => Port(_http);
    public int HttpsPort => Port(_https);

    /// <summary>"http://127.0.0.1:PORT" (no final slash).</summary>
    public string HttpUrl => "http://127.0.0.1:" + HttpPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>"https://127.0.0.1:PORT": a certificate of the test CA for this address.</summary>
    public string HttpsUrl => "https://127.0.0.1:" + HttpsPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>HTTPS with a certificate of the test CA made for another host.</summary>
    public string OtherHostHttpsUrl => "https://127.0.0.1:" + Port(_otherHost).ToString(CultureInfo.InvariantCulture);

    /// <summary>HTTPS with an expired certificate of the test CA.</summary>
    public string ExpiredHttpsUrl => "https://127.0.0.1:" + Port(_expired).ToString(CultureInfo.InvariantCulture);

    /// <summary>HTTPS with a certificate of a CA that is not trusted.</summary>
    public string UntrustedHttpsUrl => "https://127.0.0.1:" + Port(_untrusted).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<SeenRequest> Requests => _seen.ToArray();

    /// <summary>Requests currently being answered (a test waits for 0 before it checks that clients have let go).</summary>
    public int ActiveRequests => Volatile.Read(ref _active);

    private int _active;

    /// <summary>The byte at offset <paramref name="i"/> of every generated body.</summary>
    public static byte PatternByte(long i) => (byte)((i * 31 + 7) % 251);

    /// <summary>The first <paramref name="length"/> pattern bytes.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = PatternByte(i);
        return bytes;
    }

    /// <summary>Adds (or replaces) a route for an exact path; it takes precedence over the built-in ones.</summary>
    public void Map(string path, Func<HttpContext, Task> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(handler);
        _routes[path] = handler;
    }

    /// <summary>Serves fixed bytes at an exact path.</summary>
    public void AddContent(string path, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        Map(path, async ctx =>
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            if (!HttpMethods.IsHead(ctx.Request.Method))
                await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
    }

    /// <summary>Serves a UTF-8 text at an exact path.</summary>
    public void AddContent(string path, string text, string contentType = "text/plain; charset=utf-8") =>
        AddContent(path, Encoding.UTF8.GetBytes(text), contentType);

    private static int Port(ListenOptions? options) =>
        options?.IPEndPoint?.Port is int p && p != 0 ? p : throw new InvalidOperationException("the server is not listening");

    private void Run()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MinResponseDataRate = null;
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; _http = o; });
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; o.UseHttps(Certificates.Loopback); _https = o; });
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; o.UseHttps(Certificates.OtherHost); _otherHost = o; });
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; o.UseHttps(Certificates.Expired); _expired = o; });
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; o.UseHttps(Certificates.FromUntrustedCa); _untrusted = o; });
        });
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
    }

    private async Task Handle(HttpContext ctx)
    {
        Interlocked.Increment(ref _active);
        try
        {
            string rawTarget = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var h in ctx.Request.Headers)
                foreach (string? v in h.Value)
                    headers.Add(new(h.Key, v ?? ""));
            _seen.Enqueue(new SeenRequest(ctx.Request.Method, rawTarget, ctx.Request.Protocol, ctx.Connection.LocalPort, headers));

            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
            CancellationToken ct = linked.Token;
            if (rawTarget.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || rawTarget.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                await Text(ctx, "proxied " + rawTarget, ct);
                return;
            }
            string path = ctx.Request.Path.Value ?? "/";
            if (_routes.TryGetValue(path, out var custom))
            {
                await custom(ctx);
                return;
            }
            string[] parts = path.Trim('/').Split('/');
            long n = parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long v1) ? v1 : 0;
            switch (parts[0])
            {
                case "text":
                    await Text(ctx, ctx.Request.Query["s"].FirstOrDefault() ?? DefaultText, ct);
                    break;
                case "gzip":
                    await Gzip(ctx, Encoding.UTF8.GetBytes(ctx.Request.Query["s"].FirstOrDefault() ?? DefaultText), ct);
                    break;
                case "badgzip":
                    ctx.Response.Headers.ContentEncoding = "gzip";
                    await Bytes(ctx, Encoding.ASCII.GetBytes("this is not a gzip stream at all, only plain text"), ct);
                    break;
                case "echo":
                    await Echo(ctx, rawTarget, headers, ct);
                    break;
                case "bytes":
                    if (ctx.Request.Query["gzip"] == "1")
                        await Gzip(ctx, Pattern(checked((int)n)), ct);
                    else
                        await Generated(ctx, n, n, 0, 0, ct);
                    break;
                case "status":
                    ctx.Response.StatusCode = (int)n;
                    if (n is not (204 or 304) and >= 200)
                        await Text(ctx, "status " + n.ToString(CultureInfo.InvariantCulture), ct, keepStatus: true);
                    break;
                case "delay":
                    await Task.Delay(TimeSpan.FromMilliseconds(n), ct);
                    await Text(ctx, "delayed", ct);
                    break;
                case "slow":
                    await Generated(ctx, n, Query(ctx, "first", 0), Query(ctx, "stall", 60_000), 0, ct);
                    break;
                case "throttled":
                    await Generated(ctx, n, n, 0, Query(ctx, "kbps", 256), ct);
                    break;
                case "truncated":
                    await CutShort(ctx, n, Query(ctx, "sent", n / 2), reset: false, ct);
                    break;
                case "reset":
                    await CutShort(ctx, n, Query(ctx, "sent", n / 2), reset: true, ct);
                    break;
                default:
                    ctx.Response.StatusCode = 404;
                    await Text(ctx, "no route " + path, ct, keepStatus: true);
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // the client left, or the server is stopping
        }
        catch (IOException)
        {
            // the client left mid-body
        }
        finally
        {
            Interlocked.Decrement(ref _active);
        }
    }

    private static long Query(HttpContext ctx, string name, long fallback) =>
        long.TryParse(ctx.Request.Query[name].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : fallback;

    private static Task Text(HttpContext ctx, string text, CancellationToken ct, bool keepStatus = false)
    {
        if (!keepStatus) ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return Bytes(ctx, Encoding.UTF8.GetBytes(text), ct);
    }

    private static async Task Bytes(HttpContext ctx, byte[] body, CancellationToken ct)
    {
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method))
            await ctx.Response.Body.WriteAsync(body, ct);
    }

    private static Task Gzip(HttpContext ctx, byte[] plain, CancellationToken ct)
    {
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(plain);
        ctx.Response.Headers.ContentEncoding = "gzip";
        ctx.Response.ContentType = "application/octet-stream";
        return Bytes(ctx, packed.ToArray(), ct);
    }

    // Writes `total` pattern bytes: `first` of them at once, then waits `stallMs`, then the rest; with
    // `kbps` > 0 the body goes out in 4 KB pieces paced to about that rate.
    private static async Task Generated(HttpContext ctx, long total, long first, long stallMs, long kbps, CancellationToken ct)
    {
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = total;
        if (HttpMethods.IsHead(ctx.Request.Method))
            return;
        var buffer = new byte[64 * 1024];
        long offset = 0;
        first = Math.Clamp(first, 0, total);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (offset < total)
        {
            if (offset == first && first < total && stallMs > 0)
            {
                await ctx.Response.Body.FlushAsync(ct);
                await Task.Delay(TimeSpan.FromMilliseconds(stallMs), ct);
            }
            long limit = offset < first ? first : total;
            int piece = kbps > 0 ? 4096 : buffer.Length;
            int n = (int)Math.Min(piece, limit - offset);
            for (int i = 0; i < n; i++) buffer[i] = PatternByte(offset + i);
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), ct);
            offset += n;
            if (kbps > 0)
            {
                await ctx.Response.Body.FlushAsync(ct);
                double due = offset / (kbps * 1024.0);
                double wait = due - watch.Elapsed.TotalSeconds;
                if (wait > 0.001) await Task.Delay(TimeSpan.FromSeconds(wait), ct);
            }
        }
    }

    // Promises `total` bytes, sends `sent` of them, then ends the connection: cleanly (the client sees the end
    // of the stream) or with a reset.
    private static async Task CutShort(HttpContext ctx, long total, long sent, bool reset, CancellationToken ct)
    {
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = total;
        sent = Math.Clamp(sent, 0, total);
        var body = new byte[sent];
        for (int i = 0; i < body.Length; i++) body[i] = PatternByte(i);
        await ctx.Response.Body.WriteAsync(body, ct);
        await ctx.Response.Body.FlushAsync(ct);
        // Give the bytes time to leave before the connection ends, so the client sees them first.
        await Task.Delay(50, ct);
        Socket? socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is not null)
        {
            try
            {
                if (reset)
                    socket.LingerState = new LingerOption(true, 0);
                else
                    socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // the client has gone already
            }
        }
        ctx.Abort();
    }

    private static async Task Echo(HttpContext ctx, string rawTarget, List<KeyValuePair<string, string>> headers, CancellationToken ct)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync(ct);
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("method", ctx.Request.Method);
            w.WriteString("protocol", ctx.Request.Protocol);
            w.WriteString("target", rawTarget);
            w.WriteStartArray("headers");
            foreach (var h in headers)
            {
                w.WriteStartArray();
                w.WriteStringValue(h.Key);
                w.WriteStringValue(h.Value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteString("body", body);
            w.WriteNumber("bodyLength", Encoding.UTF8.GetByteCount(body));
            w.WriteBoolean("hasBody", ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0);
            w.WriteEndObject();
        }
        ctx.Response.ContentType = "application/json";
        await Bytes(ctx, json.ToArray(), ct);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested)
            return;
        _stopping.Cancel();
        if (_app is not null)
        {
            try
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await _app.StopAsync(grace.Token);
            }
            finally
            {
                await _app.DisposeAsync();
            }
        }
        _stopping.Dispose();
    }
}

/// <summary>
/// A loopback port that refuses connections: it is bound (so nothing else takes it) but never listens.
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public string HttpUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _socket.Dispose();
}
