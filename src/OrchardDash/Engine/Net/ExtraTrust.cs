using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace OrchardDash.Engine;

/// <summary>
/// The server certificate check of <see cref="HttpClientTransport"/>: the system's own check, and,
/// when that fails only on the chain, a second chance against certificates the player trusts in
/// addition (a self-hosted server's own certificate or its private authority). The name must
/// match and the chain must end in one of those certificates; nothing else is let through.
/// </summary>
public sealed class ExtraTrust
{
    /// <summary>The TLS web server use a certificate must allow.</summary>
    private static readonly Oid s_serverAuth = new("1.3.6.1.5.5.7.3.1");

    private readonly X509Certificate2Collection _roots;

    /// <param name="roots">The extra trusted certificates; the collection is copied.</param>
    public ExtraTrust(X509Certificate2Collection roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (roots.Count == 0)
        {
            throw new ArgumentException("no certificate to trust", nameof(roots));
        }

        _roots = new X509Certificate2Collection(roots);
    }

    /// <summary>The certificates trusted beside the system's.</summary>
    public int Count => _roots.Count;

    /// <summary>True when the server's certificate passes the system's check, or fails it only on a chain that ends in an extra trusted certificate.</summary>
    public bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            // A name that does not match, or no certificate at all, is never let through.
            return false;
        }

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(_roots);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        own.ChainPolicy.ApplicationPolicy.Add(s_serverAuth);
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        try
        {
            return own.Build(leaf);
        }
        finally
        {
            foreach (var element in own.ChainElements)
            {
                element.Certificate.Dispose();
            }
        }
    }
}
