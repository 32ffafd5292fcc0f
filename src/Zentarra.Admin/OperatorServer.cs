using Zentarra.Platform.Config;

namespace Zentarra.Admin;

/// <summary>The server the tool works on: --server (the configuration's serverUrl, by its short name).</summary>
public static class OperatorServer
{
    /// <summary>The address, checked as the configuration checks it; <paramref name="source"/> names where it came from.</summary>
    public static Uri Parse(string text, string source)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new UsageException($"The server address ({source}) is empty; give one such as https://zentarra.example:8080.");
        // A password in the address is not repeated back.
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var given) && given.UserInfo.Length > 0)
            throw new UsageException($"The server address ({source}) must be the address alone, without a user name or password; "
                                     + $"the operator token goes in {OperatorToken.EnvironmentName} or --token-file.");
        if (ServerAddress.Problem(text) is { } problem)
            throw new UsageException($"The server address ({source}) {problem}");
        var uri = ServerAddress.Parse(text)!;
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }
}
