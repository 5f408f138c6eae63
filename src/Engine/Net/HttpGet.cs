using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Varn.Engine;

/// <summary>
/// An asynchronous HTTP GET that routines wait on: <c>using var get = HttpGet.Start(url); yield return get;</c>.
/// When it is done, <see cref="Text"/> holds the body, or <see cref="Error"/> says why there is none: a network
/// failure (no connection, TLS refused, a timeout) or a status of 400 and more. Redirects are followed; TLS is
/// validated in the standard way (the chain to the system's trust and the host name). <see cref="Dispose"/>
/// cancels a GET still running and releases it, so a <c>using</c> in a routine releases it when the routine ends
/// or is stopped.
/// </summary>
public sealed class HttpGet : IYieldInstruction, IDisposable
{
    /// <summary>Time allowed for the whole GET.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Longest body read; longer ones are an error.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private static readonly object s_lock = new();
    private static HttpClient? s_client;
    private static X509Certificate2? s_testRoot;
    private static int s_live;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private string? _text;
    private string? _error;
    private int _status;

    private HttpGet(string url) => Url = url;

    /// <summary>A CA that servers may chain to besides the system's trust (the host name is still checked); tests only.</summary>
    internal static X509Certificate2? TestTrustedRoot
    {
        get { lock (s_lock) return s_testRoot; }
        set
        {
            lock (s_lock)
            {
                s_testRoot = value;
                s_client = null;
            }
        }
    }

    /// <summary>GETs started and not yet done or released.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    /// <summary>Starts a GET of <paramref name="url"/>; an address that is not an absolute http or https URL fails at once.</summary>
    public static HttpGet Start(string url)
    {
        var get = new HttpGet(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            get._error = "not an http or https address";
            get._done = true;
            return get;
        }
        Interlocked.Increment(ref s_live);
        _ = get.Run(uri, Client());
        return get;
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>The body as text once done without an error (null otherwise).</summary>
    public string? Text => _done ? _text : null;

    /// <summary>Why there is no text (null while running and on success).</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The response's status (0 without a response).</summary>
    public int StatusCode => _done ? _status : 0;

    bool IYieldInstruction.KeepWaiting => !_done;

    private async Task Run(Uri uri, HttpClient client)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(Timeout);
            using HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            _status = (int)response.StatusCode;
            if (_status >= 400)
            {
                _error = "HTTP " + _status + " " + response.ReasonPhrase;
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                _error = "the response is larger than " + MaxBytes + " bytes";
                return;
            }
            using Stream body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + n > MaxBytes)
                {
                    _error = "the response is larger than " + MaxBytes + " bytes";
                    return;
                }
                copy.Write(buffer, 0, n);
            }
            var encoding = System.Text.Encoding.UTF8;
            string? charset = response.Content.Headers.ContentType?.CharSet;
            if (!string.IsNullOrEmpty(charset))
            {
                try { encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); }
                catch (ArgumentException) { /* unknown charset: UTF-8 */ }
            }
            _text = encoding.GetString(copy.GetBuffer(), 0, (int)copy.Length);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            _error = "cancelled";
        }
        catch (OperationCanceledException)
        {
            _error = "timed out";
        }
        catch (Exception e)
        {
            _error = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
        }
        finally
        {
            _done = true;
            Interlocked.Decrement(ref s_live);
        }
    }

    /// <summary>Cancels the GET when it still runs and releases it.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    private static HttpClient Client()
    {
        lock (s_lock)
        {
            if (s_client is not null) return s_client;
            var handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = true,
                AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
                UseCookies = false,
                UseProxy = false,
                PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                ConnectTimeout = TimeSpan.FromSeconds(30),
            };
            if (s_testRoot is not null)
            {
                var policy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                };
                policy.CustomTrustStore.Add(s_testRoot);
                handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
            }
            return s_client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        }
    }
}
