using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Varn.Runtime.Platform;

/// <summary>
/// The transport under <see cref="HTTPRequest"/>: .NET's own HTTP client, one per proxy setting, shared by every
/// request with that setting. Decompression is off (the request decides on gzip itself), redirects are
/// followed, and without a proxy host there is no proxy at all (the proxy variables of the environment are not
/// read). Server certificates are validated in the standard way: the chain to the system's trust and the host
/// name. The only other trust is <see cref="TestTrustedRoot"/>, which the tests of this assembly set.
/// </summary>
internal static class HttpTransport
{
    private static readonly ConcurrentDictionary<(string Host, int Port), HttpClient> s_clients = new();
    private static readonly object s_trustLock = new();
    private static X509Certificate2? s_testRoot;

    /// <summary>
    /// A CA that HTTPS servers may chain to instead of the system's trust (with the host name still checked).
    /// Set only by the tests of this assembly; setting it drops the shared clients so new requests see it.
    /// </summary>
    internal static X509Certificate2? TestTrustedRoot
    {
        get { lock (s_trustLock) return s_testRoot; }
        set
        {
            lock (s_trustLock)
            {
                s_testRoot = value;
                s_clients.Clear();
            }
        }
    }

    /// <summary>How many shared clients exist (one per proxy setting seen).</summary>
    internal static int ClientCount => s_clients.Count;

    /// <summary>The shared client for a proxy (an empty host: no proxy).</summary>
    public static HttpClient For(string? proxyHost, int proxyPort)
    {
        var key = (string.IsNullOrEmpty(proxyHost) ? "" : proxyHost, string.IsNullOrEmpty(proxyHost) ? 0 : proxyPort);
        if (s_clients.TryGetValue(key, out HttpClient? client))
            return client;
        lock (s_trustLock)
            return s_clients.GetOrAdd(key, static k => Make(k.Host, k.Port, s_testRoot));
    }

    private static HttpClient Make(string proxyHost, int proxyPort, X509Certificate2? testRoot)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            UseCookies = false,
            UseProxy = proxyHost.Length > 0,
            Proxy = proxyHost.Length > 0 ? new WebProxy(proxyHost, proxyPort) : null,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = Timeout.InfiniteTimeSpan, // the request's own timeout covers connecting
        };
        if (testRoot is not null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(testRoot);
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
