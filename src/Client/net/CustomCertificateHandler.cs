/// <summary>
/// The certificate handler type of this layer. Requests keep the platform's standard validation, so it
/// is never attached; without a pinned key it accepts nothing.
/// </summary>
public class CustomCertificateHandler
{
    public static string PUB_KEY = "";

    public bool ValidateCertificate(byte[] certificateData)
    {
        if (string.IsNullOrEmpty(PUB_KEY) || certificateData is null) return false;
        try
        {
            using var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(cert.GetPublicKeyString(), PUB_KEY, StringComparison.OrdinalIgnoreCase);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }
}
