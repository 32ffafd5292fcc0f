namespace Zentarra.Admin;

/// <summary>The command line was wrong: exit code 2, with the usage hint.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command could not do its work (missing document, conflict, unusable store): exit code 1.</summary>
public sealed class CommandFailedException(string message, Exception? inner = null) : Exception(message, inner);

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;
}
