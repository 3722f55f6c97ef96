using System.Security.Cryptography;

namespace Client.Resources;

/// <summary>
/// The detached signature of a version file on the resource server: ECDSA P-256 over SHA-256 of the file's bytes
/// (the version list's together with its version number, <see cref="ListMessage"/>), stored base64 in a ".sig"
/// file beside it. Keys travel as base64 SubjectPublicKeyInfo.
/// </summary>
public static class VersionSignature
{
    public const string Extension = ".sig";

    /// <summary>The base64 signature text for the bytes.</summary>
    public static string Sign(ECDsa privateKey, byte[] data) =>
        Convert.ToBase64String(privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when the signature text verifies the bytes under the base64 public key; false for any malformed input.</summary>
    public static bool Verify(string publicKeyBase64, byte[] data, string? signatureText)
    {
        if (string.IsNullOrWhiteSpace(signatureText)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            var signature = Convert.FromBase64String(signatureText.Trim());
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// What the version list's signature covers: the version number it is published as ("VersionTime.txt"'s text,
    /// trimmed), a line break, then the list's bytes. A list signed for one version cannot then be served as
    /// another's.
    /// </summary>
    public static byte[] ListMessage(string versionTime, byte[] list)
    {
        var head = System.Text.Encoding.UTF8.GetBytes(versionTime.Trim().TrimStart('\uFEFF').Trim() + "\n");
        var message = new byte[head.Length + list.Length];
        head.CopyTo(message, 0);
        list.CopyTo(message, head.Length);
        return message;
    }

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
