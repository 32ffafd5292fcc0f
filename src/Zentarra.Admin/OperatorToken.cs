namespace Zentarra.Admin;

/// <summary>
/// The operator token for a server: from --token-file, else ZENTARRA_OPERATOR_TOKEN. Never taken from the
/// command line itself (other users can read a process's arguments) and never printed. A token file that
/// others may read is refused, as ssh refuses such a key file.
/// </summary>
public static class OperatorToken
{
    public const string EnvironmentName = "ZENTARRA_OPERATOR_TOKEN";
    public const string IssueHint = "issue one on the server with 'Zentarra.Server issue-operator-token'";

    private const int MaxFileBytes = 4096;

    public static string Resolve(string? tokenFile, IReadOnlyDictionary<string, string?> environment)
    {
        if (tokenFile is not null)
            return FromFile(tokenFile);
        if (environment.TryGetValue(EnvironmentName, out var fromEnv) && !string.IsNullOrWhiteSpace(fromEnv))
            return Checked(fromEnv.Trim(), $"The environment variable {EnvironmentName}");
        throw new UsageException($"--server needs an operator token: set {EnvironmentName} or give --token-file FILE ({IssueHint}).");
    }

    private static string FromFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new UsageException("--token-file needs the name of a file holding the operator token.");
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
            throw new UsageException(Directory.Exists(full) ? $"The token file {full} is a folder." : $"There is no token file {full}.");
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(full);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
                throw new UsageException($"The token file {full} may be read or changed by other users; nothing was sent. "
                                         + $"Make it private with 'chmod 600 {full}'.");
        }
        if (new FileInfo(full).Length > MaxFileBytes)
            throw new UsageException($"The token file {full} is too large to hold an operator token.");
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException($"Cannot read the token file {full}: {e.Message}", e);
        }
        var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 1)
            throw new UsageException(lines.Length == 0
                ? $"The token file {full} is empty ({IssueHint})."
                : $"The token file {full} must hold the token alone, on one line.");
        return Checked(lines[0], $"The token file {full}");
    }

    // Sent in a header: anything that could not stand there would break the request or smuggle another.
    private static string Checked(string token, string where)
    {
        if (token.Any(c => c <= ' ' || c > '~'))
            throw new UsageException($"{where} holds something that is not an operator token (spaces or unusual characters).");
        return token;
    }
}
