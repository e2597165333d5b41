using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Patching;

/// <summary>
/// Detached ECDSA P-256 signatures (SHA-256, IEEE P1363 form: 64 bytes r‖s) over the version record,
/// the file lists and the head code. A signature covers a statement of what the bytes are (the kind
/// of file and the content revision it belongs to) followed by the exact bytes, so a validly signed
/// file cannot be replayed as another file or as another revision. A signed file "x" has its
/// signature beside it in "x.sig"; the package carries the public key as "patch_pubkey.pem"
/// (SubjectPublicKeyInfo PEM).
/// </summary>
public static class PatchSignature
{
    public const string SignatureSuffix = ".sig";
    public const string PublicKeyFileName = "patch_pubkey.pem";

    /// <summary>The version record; bound to the revision it states itself.</summary>
    public const string VersionRecord = "patch_version";

    /// <summary>A file list; bound to the revision whose files it names (a version's, or a base's).</summary>
    public const string FileList = "patch_info";

    /// <summary>The installed-file list of a package; bound to the package's revision.</summary>
    public const string InstalledFiles = "cur_files_info.txt";

    /// <summary>The head-code configuration; it belongs to no revision (<see cref="NoRevision"/>).</summary>
    public const string HeadCode = "head_code";

    public const int NoRevision = 0;

    private const string Format = "tarn-patch-signature-2";
    private const int SignatureLength = 64;

    /// <summary>The name of the signature file beside <paramref name="signedFile"/>.</summary>
    public static string SignatureFileFor(string signedFile) => signedFile + SignatureSuffix;

    public static byte[] Sign(ECDsa privateKey, string kind, int revision, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(Statement(kind, revision, data), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature, by the holder of
    /// <paramref name="publicKeyPem"/>'s P-256 key, of exactly <paramref name="data"/> as the file of
    /// that kind and revision. A missing or malformed key or signature gives false, never an
    /// exception. May be called from any thread.
    /// </summary>
    public static bool Verify(string? publicKeyPem, string kind, int revision, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem) || signature.Length != SignatureLength)
            return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(Statement(kind, revision, data), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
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

    // The kind never holds a line break, so the header cannot be shifted into the data.
    private static byte[] Statement(string kind, int revision, ReadOnlySpan<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (kind.AsSpan().IndexOfAny('\n', '\r') >= 0)
            throw new ArgumentException("A signed file kind is one line: " + kind, nameof(kind));
        var header = Encoding.UTF8.GetBytes(Format + "\n" + kind + "\n" + revision.ToString(CultureInfo.InvariantCulture) + "\n");
        var statement = new byte[header.Length + data.Length];
        header.CopyTo(statement, 0);
        data.CopyTo(statement.AsSpan(header.Length));
        return statement;
    }
}
