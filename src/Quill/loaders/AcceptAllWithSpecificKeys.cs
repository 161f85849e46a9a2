using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

namespace Quill.Loaders;

/// <summary>
/// Accepts a server certificate whose public key, as the platform's hexadecimal public-key string, is
/// one of the given keys, compared exactly; self-signed certificates of known servers pass so.
/// </summary>
public sealed class AcceptAllWithSpecificKeys : CertificateHandler
{
    readonly HashSet<string> mKeys;

    public AcceptAllWithSpecificKeys(string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        mKeys = new HashSet<string>(keys.Where(k => k is not null), StringComparer.Ordinal);
    }

    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (certificateData is null || certificateData.Length == 0)
        {
            return false;
        }
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return mKeys.Contains(certificate.GetPublicKeyString());
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
