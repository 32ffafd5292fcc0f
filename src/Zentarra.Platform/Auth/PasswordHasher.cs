/*
 * Hashes passwords for storage and verifies them by deriving again with the same salt and
 * iteration count, so both must be kept with each hash.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zentarra.Platform.Auth;

/// <summary>PBKDF2-SHA256 with a random salt per account; compared in constant time.</summary>
public static class PasswordHasher
{
    public const int SaltBytes = 16;
    /// <summary>
    /// Changing this length makes existing hashes fail Verify, since FixedTimeEquals returns false
    /// for unequal lengths.
    /// </summary>
    public const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
}
