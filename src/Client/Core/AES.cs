/*
 * Turns text into AES ciphertext and back under the caller's key. The byte-array methods do the
 * work, and the Base64 ones only wrap them. No state is shared: each call creates and disposes its
 * own cipher object.
 */
using System.Security.Cryptography;
using System.Text;

namespace VeskFramework;

/// <summary>AES-CBC with PKCS#7 padding; the 16-byte vector travels in front of the ciphertext.</summary>
public static class AES
{
    private const int BlockSize = 16;

    public static byte[] AESEncryptStringToBytes(string plainText, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Aes.Create();
        // The setter throws CryptographicException unless the key is 16, 24 or 32 bytes.
        aes.Key = key;
        // A fresh random vector makes equal texts encrypt differently.
        var iv = RandomNumberGenerator.GetBytes(BlockSize);
        var cipher = aes.EncryptCbc(new UTF8Encoding(false).GetBytes(plainText), iv, PaddingMode.PKCS7);
        // Padding always adds 1 to 16 bytes: 5 text bytes give 16 + 16 = 32, and 16 give 16 + 32 =
        // 48.
        var combined = new byte[BlockSize + cipher.Length];
        iv.CopyTo(combined, 0);
        cipher.CopyTo(combined, BlockSize);
        return combined;
    }

    public static string AESEncryptStringToBase64(string plainText, byte[] key) =>
        Convert.ToBase64String(AESEncryptStringToBytes(plainText, key));

    /// <exception cref="CryptographicException">Too short, wrong key or bad padding.</exception>
    public static string AESDecryptStringFromBytes(byte[] combined, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(combined);
        // Must precede the slicing below, which would throw ArgumentOutOfRangeException instead.
        if (combined.Length < BlockSize)
            throw new CryptographicException("The encrypted data is shorter than one block.");
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(combined.AsSpan(BlockSize), combined.AsSpan(0, BlockSize), PaddingMode.PKCS7);
        var text = Encoding.UTF8.GetString(plain);
        // GetString keeps a leading byte order mark, so one is dropped here.
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <exception cref="FormatException">Not Base64.</exception>
    public static string AESDecryptStringFromBase64(string combined, byte[] key) =>
        AESDecryptStringFromBytes(Convert.FromBase64String(combined), key);
}
