using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zentarra.Platform.Auth;

/// <summary>Random tokens and their stored digests; only digests ever reach a database.</summary>
public static class AuthTokens
{
    public static string NewToken(int bytes = 32) => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(bytes));

    public static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A random id of letters and digits (user ids).</summary>
    public static string NewId(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    /// <summary>A six-digit SMS code, zero-padded.</summary>
    public static string NewSmsCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored digest of an SMS code, bound to its verification so a code of one request never fits another.</summary>
    public static byte[] CodeDigest(string verificationId, string code) => Digest(verificationId + ":" + code);

    /// <summary>Whether a token's digest is the stored one, in constant time.</summary>
    public static bool Matches(string token, byte[] storedDigest) => CryptographicOperations.FixedTimeEquals(Digest(token), storedDigest);
}
