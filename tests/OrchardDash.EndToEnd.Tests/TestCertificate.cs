using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>A self-signed server certificate for 127.0.0.1 and localhost, made for one test and written as a PEM pair.</summary>
internal sealed class TestCertificate : IDisposable
{
    private TestCertificate(X509Certificate2 certificate, string folder)
    {
        Certificate = certificate;
        CertificatePath = Path.Combine(folder, "server.crt");
        KeyPath = Path.Combine(folder, "server.key");
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>The certificate alone, as PEM: what a player names as trusted.</summary>
    public string CertificatePath { get; }

    /// <summary>The private key, as PEM.</summary>
    public string KeyPath { get; }

    /// <summary>The server's settings for this certificate.</summary>
    public string[] ServerArgs => ["--Server:CertificateFile=" + CertificatePath, "--Server:CertificateKeyFile=" + KeyPath];

    public static TestCertificate Create(string folder, string name = "localhost")
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(name);
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        var certificate = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        var made = new TestCertificate(certificate, folder);
        File.WriteAllText(made.CertificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(made.KeyPath, key.ExportPkcs8PrivateKeyPem());
        return made;
    }

    /// <summary>The extra trust a player's desktop.json would give the game: this certificate.</summary>
    public Engine.ExtraTrust Trust() => new(new X509Certificate2Collection(X509CertificateLoader.LoadCertificate(Certificate.RawData)));

    public void Dispose() => Certificate.Dispose();
}
