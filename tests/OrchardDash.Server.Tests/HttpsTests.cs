/*
 * Starts the server with a certificate made for the test and checks how one port answers a client
 * that trusts it, a client that does not, and plain HTTP. The constructor writes the same
 * certificate as a PEM pair and as a PKCS#12 file into a temporary folder, and xUnit builds a new
 * instance for each test case, so cases share no files. Pem and Pfx turn those files into server
 * settings, Client decides what is trusted, and Post sends one saved-data form. Settings that
 * cannot work are tried on ServerApp.Build alone.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace OrchardDash.Server.Tests;

/// <summary>HTTPS on the server's port from a PEM pair or a PKCS#12 file, plain HTTP beside it or refused, and the settings that cannot work.</summary>
public sealed class HttpsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly X509Certificate2 _certificate;

    public HttpsTests()
    {
        // The key lives only as long as the constructor, so the files that need it are written
        // here; later code reads no more than the certificate's hash.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts five minutes back, so a handshake right after this does not meet a
        // certificate whose time has not begun.
        _certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(_folder.Combine("server.crt"), _certificate.ExportCertificatePem());
        // The certificate PEM carries no private key, hence this second file; the PKCS#12 file
        // holds both under its password.
        File.WriteAllText(_folder.Combine("server.key"), key.ExportPkcs8PrivateKeyPem());
        File.WriteAllBytes(_folder.Combine("server.pfx"), _certificate.Export(X509ContentType.Pkcs12, "pfx-password"));
    }

    public void Dispose()
    {
        _certificate.Dispose();
        _folder.Dispose();
    }

    private string[] Pem => ["--Server:CertificateFile=" + _folder.Combine("server.crt"), "--Server:CertificateKeyFile=" + _folder.Combine("server.key")];

    private string[] Pfx => ["--Server:CertificateFile=" + _folder.Combine("server.pfx"), "--Server:CertificatePassword=pfx-password"];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task The_port_speaks_tls_with_the_certificate_and_plain_http_unless_refused(bool pfx, bool requireHttps)
    {
        await using var server = await TestServer.StartAsync(extraArgs: [.. pfx ? Pfx : Pem, "--Server:RequireHttps=" + requireHttps]);
        Assert.Equal("https", server.Address.Scheme);

        // A client that trusts exactly this certificate gets the saved-data reply over TLS.
        using var trusting = Client(trustThis: true);
        var (status, text) = await Post(trusting, $"https://127.0.0.1:{server.Port}/");
        Assert.Equal(200, status);
        Assert.StartsWith("""{"state":"success""", text, StringComparison.Ordinal);

        // A client with only the system's trust refuses the connection.
        using var system = Client(trustThis: false);
        // The inner exception is checked too, because a refused connection or a dead server would
        // also surface as HttpRequestException.
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => Post(system, $"https://127.0.0.1:{server.Port}/"));
        Assert.IsType<System.Security.Authentication.AuthenticationException>(refused.InnerException);

        // Plain HTTP on the same port: served, or refused with the error reply when HTTPS is required.
        (status, text) = await Post(system, $"http://127.0.0.1:{server.Port}/");
        Assert.Equal(requireHttps ? 403 : 200, status);
        // Compares two booleans, so it works both ways: with HTTPS required the text must be this
        // error, and without it the text must be something else.
        Assert.Equal(requireHttps, text == """{"state":"error","error_type":8}""");
    }

    [Fact]
    public void Https_settings_that_cannot_work_stop_the_start()
    {
        File.WriteAllText(_folder.Combine("junk.crt"), "not a certificate");
        // In order: HTTPS required without a certificate, a key without a certificate, a missing
        // file, a wrong password, a certificate that is not one beside a real key, and a PEM
        // certificate without its key.
        string[][] cases =
        [
            ["--Server:RequireHttps=true"],
            ["--Server:CertificateKeyFile=" + _folder.Combine("server.key")],
            ["--Server:CertificateFile=" + _folder.Combine("missing.pfx")],
            ["--Server:CertificateFile=" + _folder.Combine("server.pfx"), "--Server:CertificatePassword=wrong"],
            ["--Server:CertificateFile=" + _folder.Combine("junk.crt"), "--Server:CertificateKeyFile=" + _folder.Combine("server.key")],
            ["--Server:CertificateFile=" + _folder.Combine("server.crt")],
        ];
        foreach (var settings in cases)
        {
            var e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + _folder.Combine("p.db"), .. settings]));
            Assert.Contains("Server:", e.Message, StringComparison.Ordinal);
        }
    }

    private HttpClient Client(bool trustThis)
    {
        var handler = new SocketsHttpHandler();
        if (trustThis)
        {
            var thumbprint = _certificate.GetCertHashString();
            // The callback replaces the platform's verdict: chain and name errors are ignored, and
            // only an equal hash lets the handshake through.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetCertHashString() == thumbprint;
        }

        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    private static async Task<(int Status, string Text)> Post(HttpClient client, string address)
    {
        using var content = new StringContent(TestServer.Encode(TestServer.SavedDataForm("tls-phone")), Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await client.PostAsync(new Uri(address), content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }
}
