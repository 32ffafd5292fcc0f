/*
 * Draws ids from a cryptographic random source over a 62-character alphabet; IsValid tests length
 * and characters only, case-sensitively, not whether a document exists.
 */
using System.Security.Cryptography;

namespace Zentarra.Platform.Database;

/// <summary>Generates document ids: 20 characters from [A-Za-z0-9], uniformly random.</summary>
public static class DocumentId
{
    public const int Length = 20;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    public static bool IsValid(string id) => id.Length == Length && id.All(c => Alphabet.Contains(c));
}
