using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using OrchardDash.Server.Sync;

namespace OrchardDash.Server.Tls;

/// <summary>
/// HTTPS on the server's one port. With a certificate configured (a PEM certificate and key, or a
/// PKCS#12 file) the port speaks TLS to a client whose first byte opens a TLS handshake and plain
/// HTTP to any other, so games that still use an http:// address keep working until the operator
/// refuses plain HTTP (<see cref="ServerOptions.RequireHttps"/>): then a plain request gets the
/// error reply and is not handled. The game adds the port to its server address itself, so both
/// kinds of address reach the same port.
/// </summary>
public static class HttpsEndpoint
{
    /// <summary>The longest a new connection may take to send its first byte or finish its TLS handshake.</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The first byte of a TLS record that carries a handshake (a ClientHello).</summary>
    private const byte TlsHandshakeRecord = 0x16;

    /// <summary>The note on the log line of a plain request refused.</summary>
    public const string PlainRefusedNote = "plain HTTP refused";

    /// <summary>
    /// The configured certificate with its private key, or null when none is configured; throws
    /// <see cref="ServerApp.StartException"/> when the settings name one that cannot be used.
    /// </summary>
    public static X509Certificate2? LoadCertificate(ServerOptions options, string root)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CertificateFile.Length == 0)
        {
            if (options.CertificateKeyFile.Length > 0)
            {
                throw new ServerApp.StartException("Server:CertificateKeyFile is set without Server:CertificateFile");
            }

            if (options.RequireHttps)
            {
                throw new ServerApp.StartException("Server:RequireHttps needs a certificate (Server:CertificateFile)");
            }

            return null;
        }

        var certificatePath = Path.GetFullPath(options.CertificateFile, root);
        var keyPath = options.CertificateKeyFile.Length == 0 ? null : Path.GetFullPath(options.CertificateKeyFile, root);
        var password = options.CertificatePassword.Length == 0 ? null : options.CertificatePassword;
        X509Certificate2 certificate;
        try
        {
            if (keyPath is null)
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, password, X509KeyStorageFlags.EphemeralKeySet);
            }
            else
            {
                // A key read from PEM is ephemeral; passed through PKCS#12 it serves TLS on every system.
                using var pem = password is null
                    ? X509Certificate2.CreateFromPemFile(certificatePath, keyPath)
                    : X509Certificate2.CreateFromEncryptedPemFile(certificatePath, password, keyPath);
                certificate = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.EphemeralKeySet);
            }
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ServerApp.StartException($"the certificate {certificatePath}{(keyPath is null ? "" : " with the key " + keyPath)} cannot be read: {e.Message} (Server:CertificateFile, Server:CertificateKeyFile, Server:CertificatePassword)", e);
        }

        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ServerApp.StartException($"the certificate {certificatePath} comes without its private key (Server:CertificateKeyFile)");
        }

        var now = DateTime.Now;
        if (now > certificate.NotAfter || now < certificate.NotBefore)
        {
            var span = $"{certificate.NotBefore:u} to {certificate.NotAfter:u}";
            certificate.Dispose();
            throw new ServerApp.StartException($"the certificate {certificatePath} is not valid now (valid from {span})");
        }

        return certificate;
    }

    /// <summary>Listens on the address and port: plain HTTP without a certificate; with one, TLS or plain HTTP by the client's first byte.</summary>
    public static void Listen(KestrelServerOptions kestrel, IPAddress address, int port, X509Certificate2? certificate)
    {
        ArgumentNullException.ThrowIfNull(kestrel);
        kestrel.Listen(address, port, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            if (certificate is null)
            {
                return;
            }

            // Connection middleware is chained from the last to the first, so the one after
            // UseHttps hears the HTTP handler before a connection arrives; a connection whose first
            // byte is not a TLS handshake goes straight to that handler.
            ConnectionDelegate? plain = null;
            listen.Use(tls => connection => Route(connection, tls, plain!));
            listen.UseHttps(new HttpsConnectionAdapterOptions
            {
                ServerCertificate = certificate,
                SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                HandshakeTimeout = HandshakeTimeout,
            });
            listen.Use(http =>
            {
                plain = http;
                return http;
            });
        });
    }

    /// <summary>Refuses a request that did not come over TLS with the error reply (403); the others go on.</summary>
    public static Task RefusePlainHttp(HttpContext context, RequestDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        if (context.Request.IsHttps)
        {
            return next(context);
        }

        RequestLog.Note(context, PlainRefusedNote);
        return SyncEndpoint.Reply(context, StatusCodes.Status403Forbidden, Replies.Error(ErrorType.HttpsRequired));
    }

    /// <summary>Looks at the connection's first byte without taking it and hands the connection on.</summary>
    private static async Task Route(ConnectionContext connection, ConnectionDelegate tls, ConnectionDelegate plain)
    {
        var input = connection.Transport.Input;
        ReadResult read;
        using (var bound = new CancellationTokenSource(HandshakeTimeout))
        {
            try
            {
                read = await input.ReadAsync(bound.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                connection.Abort(new ConnectionAbortedException("nothing sent in time"));
                return;
            }
        }

        var buffer = read.Buffer;
        if (buffer.IsEmpty)
        {
            input.AdvanceTo(buffer.Start);
            return;
        }

        var first = buffer.FirstSpan[0];
        input.AdvanceTo(buffer.Start);
        await (first == TlsHandshakeRecord ? tls(connection) : plain(connection)).ConfigureAwait(false);
    }
}
