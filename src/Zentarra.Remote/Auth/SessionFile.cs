using System.Text.Json;
using System.Text.Json.Serialization;
using Zentarra.Engine.Files;

namespace Zentarra.Remote.Auth;

/// <summary>
/// The server session kept in the data folder between runs (owner-only file): the token and the
/// server it belongs to, so a game pointed at another server never sends it there.
/// </summary>
internal sealed class SessionFile(string path)
{
    private sealed record Stored([property: JsonPropertyName("server")] string Server, [property: JsonPropertyName("token")] string Token);

    public string Path { get; } = path;

    /// <summary>The stored token for <paramref name="server"/>, or null (none, another server's, unreadable).</summary>
    public string? Read(Uri server)
    {
        if (!File.Exists(Path))
            return null;
        var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(Path));
        return stored is { Token.Length: > 0 } && stored.Server == server.ToString() ? stored.Token : null;
    }

    public void Write(Uri server, string token) => AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(new Stored(server.ToString(), token)));

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be removed holds a token the server has ended; the next start drops it.
        }
    }
}
