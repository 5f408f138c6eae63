using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Varn.App;

/// <summary>
/// The demo's web server (option --demo-server): Kestrel on 127.0.0.1 at a free port, serving a few files made in
/// memory, one of them paced so that a download's progress can be watched. It also holds a loopback port that
/// refuses connections, for the demo's failing request.
/// <list type="table">
/// <item><term>/demo/hello.txt</term><description>a short text</description></item>
/// <item><term>/demo/news.json</term><description>a small JSON text</description></item>
/// <item><term>/demo/map-pack.bin</term><description><see cref="PackSize"/> bytes at about <see cref="PackBytesPerSecond"/> bytes per second</description></item>
/// <item><term>/demo/video/index.m3u8</term><description>the demo's HLS stream (and its segments) from the program's folder "demo-video", made by the build</description></item>
/// </list>
/// Anything else answers 404.
/// </summary>
public sealed class DemoServer : IDisposable
{
    public const string HelloText = "Hello from the demo server";
    public const int PackSize = 3 * 1024 * 1024;
    public const int PackBytesPerSecond = 1024 * 1024;

    /// <summary>Where the demo's video stream lies, and its address under the server.</summary>
    public static string VideoFolder => Path.Combine(AppContext.BaseDirectory, "demo-video");
    public const string VideoPath = "/demo/video/index.m3u8";

    private readonly WebApplication _app;
    private readonly Socket _refused = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private ListenOptions? _listen;

    private DemoServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0, o => { o.Protocols = HttpProtocols.Http1; _listen = o; });
        });
        _app = builder.Build();
        _app.Run(Handle);
        _refused.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    /// <summary>Starts the server; it listens until disposed.</summary>
    public static DemoServer Start()
    {
        var server = new DemoServer();
        try
        {
            server._app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public string Url => "http://127.0.0.1:" + (_listen?.IPEndPoint?.Port ?? 0);

    public string RefusedUrl => "http://127.0.0.1:" + ((IPEndPoint)_refused.LocalEndPoint!).Port;

    private static async Task Handle(HttpContext ctx)
    {
        CancellationToken ct = ctx.RequestAborted;
        try
        {
            switch (ctx.Request.Path.Value)
            {
                case "/demo/hello.txt":
                    await Write(ctx, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(HelloText), ct);
                    break;
                case "/demo/news.json":
                    await Write(ctx, "application/json", Encoding.UTF8.GetBytes("{\"title\":\"Harvest festival\",\"days\":3}"), ct);
                    break;
                case "/demo/map-pack.bin":
                    await Paced(ctx, ct);
                    break;
                case string path when path.StartsWith("/demo/video/", StringComparison.Ordinal):
                    await VideoFile(ctx, path["/demo/video/".Length..], ct);
                    break;
                default:
                    ctx.Response.StatusCode = 404;
                    await Write(ctx, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not found"), ct);
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // the client went away
        }
    }

    // A file of the stream: a plain name of the folder (a playlist or a segment), nothing else.
    private static async Task VideoFile(HttpContext ctx, string name, CancellationToken ct)
    {
        bool plain = name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') && !name.StartsWith('.');
        string file = Path.Combine(VideoFolder, name);
        string? type = name.EndsWith(".m3u8", StringComparison.Ordinal) ? "application/vnd.apple.mpegurl"
            : name.EndsWith(".ts", StringComparison.Ordinal) ? "video/mp2t" : null;
        if (!plain || type is null || !File.Exists(file))
        {
            ctx.Response.StatusCode = 404;
            await Write(ctx, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not found"), ct);
            return;
        }
        await Write(ctx, type, await File.ReadAllBytesAsync(file, ct), ct);
    }

    private static async Task Write(HttpContext ctx, string type, byte[] body, CancellationToken ct)
    {
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method))
            await ctx.Response.Body.WriteAsync(body, ct);
    }

    private static async Task Paced(HttpContext ctx, CancellationToken ct)
    {
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = PackSize;
        if (HttpMethods.IsHead(ctx.Request.Method))
            return;
        var piece = new byte[16 * 1024];
        for (int i = 0; i < piece.Length; i++) piece[i] = (byte)(i * 7);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int sent = 0; sent < PackSize;)
        {
            int n = Math.Min(piece.Length, PackSize - sent);
            await ctx.Response.Body.WriteAsync(piece.AsMemory(0, n), ct);
            await ctx.Response.Body.FlushAsync(ct);
            sent += n;
            double wait = (double)sent / PackBytesPerSecond - watch.Elapsed.TotalSeconds;
            if (wait > 0.001)
                await Task.Delay(TimeSpan.FromSeconds(wait), ct);
        }
    }

    public void Dispose()
    {
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            _app.StopAsync(grace.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // requests still running are cut off
        }
        finally
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _refused.Dispose();
        }
    }
}
