using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Varn.TestServer;

/// <summary>
/// Certificates made in memory when a test run needs them: a test CA that tests may trust, and server
/// certificates for the loopback server. Nothing is read from or written to disk, and nothing is added to
/// any certificate store.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    /// <summary>The host name that <see cref="OtherHost"/> is made for (never 127.0.0.1 or localhost).</summary>
    public const string OtherHostName = "other-host.test";

    private TestCertificates()
    {
        DateTimeOffset now = DateTimeOffset.UtcNow;
        TrustedCa = MakeCa("CN=Varn Test CA", now);
        UntrustedCa = MakeCa("CN=Varn Untrusted CA", now);
        Loopback = MakeLeaf(TrustedCa, "CN=127.0.0.1", ["localhost"], [IPAddress.Loopback], now.AddDays(-1), now.AddDays(30));
        OtherHost = MakeLeaf(TrustedCa, "CN=" + OtherHostName, [OtherHostName], [], now.AddDays(-1), now.AddDays(30));
        Expired = MakeLeaf(TrustedCa, "CN=127.0.0.1 expired", ["localhost"], [IPAddress.Loopback], now.AddDays(-30), now.AddDays(-2));
        FromUntrustedCa = MakeLeaf(UntrustedCa, "CN=127.0.0.1 untrusted", ["localhost"], [IPAddress.Loopback], now.AddDays(-1), now.AddDays(30));
        TrustedRoot = X509CertificateLoader.LoadCertificate(TrustedCa.RawData);
    }

    /// <summary>One set per test process: making keys is the slow part, and the set never changes.</summary>
    public static TestCertificates Shared => s_shared.Value;

    private static readonly Lazy<TestCertificates> s_shared = new(() => new TestCertificates(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Creates a separate set (for a test that must not share one).</summary>
    public static TestCertificates Create() => new();

    /// <summary>The test CA with its key (signs the other certificates).</summary>
    public X509Certificate2 TrustedCa { get; }

    /// <summary>The test CA without its key: what a client is told to trust.</summary>
    public X509Certificate2 TrustedRoot { get; }

    /// <summary>A CA that nothing trusts.</summary>
    public X509Certificate2 UntrustedCa { get; }

    /// <summary>Issued by the test CA for 127.0.0.1 and localhost, valid now.</summary>
    public X509Certificate2 Loopback { get; }

    /// <summary>Issued by the test CA for <see cref="OtherHostName"/> only.</summary>
    public X509Certificate2 OtherHost { get; }

    /// <summary>Issued by the test CA for 127.0.0.1 and localhost, expired two days ago.</summary>
    public X509Certificate2 Expired { get; }

    /// <summary>Issued by <see cref="UntrustedCa"/> for 127.0.0.1 and localhost.</summary>
    public X509Certificate2 FromUntrustedCa { get; }

    private static X509Certificate2 MakeCa(string subject, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign | X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(now.AddDays(-60), now.AddYears(1));
    }

    private static X509Certificate2 MakeLeaf(X509Certificate2 issuer, string subject, string[] dnsNames, IPAddress[] addresses,
        DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        foreach (string dns in dnsNames) names.AddDnsName(dns);
        foreach (IPAddress ip in addresses) names.AddIpAddress(ip);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(issuer, true, false));
        byte[] serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7F;
        using X509Certificate2 signed = request.Create(issuer, notBefore, notAfter, serial);
        using X509Certificate2 withKey = signed.CopyWithPrivateKey(key);
        // A certificate whose key lives only in memory; reloading it from PKCS#12 gives the server a key it can use on any platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        if (ReferenceEquals(this, s_shared.IsValueCreated ? s_shared.Value : null))
            return; // the shared set lives for the process
        foreach (X509Certificate2 c in new[] { TrustedCa, TrustedRoot, UntrustedCa, Loopback, OtherHost, Expired, FromUntrustedCa })
            c.Dispose();
    }
}
