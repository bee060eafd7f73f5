using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash.Desktop;

/// <summary>
/// The certificate file a player names in desktop.json ("trustedCertificate") for a self-hosted
/// server with a certificate of its own: PEM (one or more certificates) or DER, read bounded. It
/// adds to the system's trust, for the game's https requests only; it never turns a check off.
/// </summary>
public static class TrustedCertificates
{
    /// <summary>The largest file read: a few certificates fit many times over.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The most certificates taken from one file.</summary>
    public const int MaxCertificates = 8;

    /// <summary>
    /// The extra trust from <paramref name="path"/> (taken from <paramref name="folder"/> when
    /// relative), or null with one log line when the file cannot be used.
    /// </summary>
    public static ExtraTrust? Load(string path, string folder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var full = Path.GetFullPath(path, folder);
        try
        {
            // The player names this file; a link to a certificate of the system's store is fine.
            if (!RegularFile.TryRead(full, MaxFileBytes, followLinks: true, out var bytes, out var reason))
            {
                throw new InvalidDataException(reason);
            }

            var certificates = Parse(bytes);
            if (certificates.Count == 0)
            {
                throw new InvalidDataException("no certificate in it");
            }

            if (certificates.Count > MaxCertificates)
            {
                throw new InvalidDataException($"more than {MaxCertificates} certificates in it");
            }

            return new ExtraTrust(certificates);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException or ArgumentException)
        {
            log($"settings: the trusted certificate {full} cannot be used ({e.Message}); only the system's certificates are trusted");
            return null;
        }
    }

    private static X509Certificate2Collection Parse(byte[] bytes)
    {
        var certificates = new X509Certificate2Collection();
        if (bytes.AsSpan().IndexOf("-----BEGIN"u8) >= 0)
        {
            certificates.ImportFromPem(Encoding.ASCII.GetString(bytes));
        }
        else
        {
            certificates.Add(X509CertificateLoader.LoadCertificate(bytes));
        }

        return certificates;
    }
}
