using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace OrchardDash.Desktop.Tests;

/// <summary>The certificate file a player trusts for a self-hosted server: PEM or DER, read bounded, refused with one line when it is not one.</summary>
public sealed class TrustedCertificatesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "od-trust-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private readonly X509Certificate2 _certificate;

    public TrustedCertificatesTests()
    {
        Directory.CreateDirectory(_folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _certificate = new CertificateRequest("CN=sync.example.org", key, HashAlgorithmName.SHA256)
            .CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
    }

    public void Dispose()
    {
        _certificate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_pem_or_der_certificate_is_trusted_from_a_path_relative_to_the_settings()
    {
        File.WriteAllText(Path.Combine(_folder, "sync.pem"), _certificate.ExportCertificatePem() + "\n" + _certificate.ExportCertificatePem());
        File.WriteAllBytes(Path.Combine(_folder, "sync.der"), _certificate.RawData);

        Assert.Equal(2, TrustedCertificates.Load("sync.pem", _folder, _log.Add)!.Count);
        Assert.Equal(1, TrustedCertificates.Load(Path.Combine(_folder, "sync.der"), "/", _log.Add)!.Count);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("junk")]
    [InlineData("empty pem")]
    [InlineData("too large")]
    [InlineData("a folder")]
    public void A_file_that_is_not_a_certificate_adds_no_trust_and_says_so_once(string what)
    {
        var path = Path.Combine(_folder, "trusted");
        switch (what)
        {
            case "junk": File.WriteAllText(path, "not a certificate"); break;
            case "empty pem": File.WriteAllText(path, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n"); break;
            case "too large": File.WriteAllText(path, _certificate.ExportCertificatePem() + new string(' ', TrustedCertificates.MaxFileBytes)); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }

        Assert.Null(TrustedCertificates.Load(path, _folder, _log.Add));
        var line = Assert.Single(_log);
        Assert.Contains("only the system's certificates are trusted", line, StringComparison.Ordinal);
    }
}
