using Engine.Networking;

namespace Quill.Loaders;

/// <summary>A certificate handler that accepts exactly what the platform's standard validation accepts.</summary>
public sealed class AcceptAll : CertificateHandler
{
    public override bool ValidateCertificate(byte[] certificateData) => IsTrustedByPlatform(certificateData);
}
