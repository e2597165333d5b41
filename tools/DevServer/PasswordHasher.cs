/*
 * Derives a 32-byte hash from a password and a fresh random salt; Verify repeats the derivation
 * with the salt it is given and compares the results.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tarn.DevServer;

/// <summary>Salted PBKDF2-SHA256 password hashes, compared in constant time.</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Not part of what Hash returns, so after a change Verify no longer accepts hashes derived
    /// with the old count.
    /// </summary>
    public const int Iterations = 100_000;
    private const int SaltSize = 16;
    private const int HashSize = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return (salt, Derive(password, salt));
    }

    public static bool Verify(string password, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt), hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashSize);
}
