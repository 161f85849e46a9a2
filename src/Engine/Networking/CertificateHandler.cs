using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// Decides whether a request accepts the server's certificate. A request with a handler gets
/// connections of its own, so a certificate accepted here never serves requests that use the
/// platform's standard check.
/// </summary>
public abstract class CertificateHandler
{
    [ThreadStatic]
    static SslPolicyErrors? tHandshakeErrors;

    /// <summary>True to accept the certificate whose DER bytes are given.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    /// <summary>
    /// Whether the platform's standard validation accepts the certificate: during a handshake its
    /// verdict for this connection (chain and host name); otherwise a chain check of the bytes alone.
    /// </summary>
    protected static bool IsTrustedByPlatform(byte[] certificateData)
    {
        if (tHandshakeErrors is { } errors)
        {
            return errors == SslPolicyErrors.None;
        }
        ArgumentNullException.ThrowIfNull(certificateData);
        using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
        using var chain = new X509Chain();
        return chain.Build(certificate);
    }

    internal bool Check(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return false;
        }
        tHandshakeErrors = errors;
        try
        {
            return ValidateCertificate(certificate.GetRawCertData());
        }
        finally
        {
            tHandshakeErrors = null;
        }
    }
}
