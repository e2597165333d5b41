using System.Security.Cryptography;

namespace Tarn.Patching;

/// <summary>
/// Detached ECDSA P-256 signatures (SHA-256, IEEE P1363 form: 64 bytes r‖s) over the exact bytes of
/// the version record and the file lists. A signed file "x" has its signature beside it in "x.sig";
/// the package carries the public key as "patch_pubkey.pem" (SubjectPublicKeyInfo PEM).
/// </summary>
public static class PatchSignature
{
    public const string SignatureSuffix = ".sig";
    public const string PublicKeyFileName = "patch_pubkey.pem";
    private const int SignatureLength = 64;

    /// <summary>The name of the signature file beside <paramref name="signedFile"/>.</summary>
    public static string SignatureFileFor(string signedFile) => signedFile + SignatureSuffix;

    public static byte[] Sign(ECDsa privateKey, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of exactly
    /// <paramref name="data"/> by the holder of <paramref name="publicKeyPem"/>'s P-256 key.
    /// A missing or malformed key or signature gives false, never an exception. May be called from any thread.
    /// </summary>
    public static bool Verify(string? publicKeyPem, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem) || signature.Length != SignatureLength)
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The public half of a key in the form the package carries.</summary>
    public static string ExportPublicKeyPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }
}
