using System.Security.Cryptography;
using System.Text;

namespace Tarn.ContentBuilder;

/// <summary>
/// The head-code file the client fetches before patching: Base64 of a fresh 16-byte vector followed
/// by the AES-128-CBC (PKCS#7) ciphertext of a UTF-8 JSON object.
/// </summary>
internal static class HeadCodeFile
{
    /// <summary>The key text, shared with the client.</summary>
    public static string KeyText => Tarn.Patching.HeadCodeKey.FromEnvironment();

    public static byte[] Encrypt(string json, string keyText)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(keyText);
        var iv = RandomNumberGenerator.GetBytes(16);
        var cipher = aes.EncryptCbc(new UTF8Encoding(false).GetBytes(json), iv, PaddingMode.PKCS7);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
    }
}
