namespace Zentarra.Platform.Auth;

/// <summary>
/// A failed authentication call. <see cref="Exception.Message"/> is the service's own text, shown
/// to the player untranslated.
/// </summary>
public sealed class AuthException : Exception
{
    public AuthException(AuthError error, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
    }

    public AuthError Error { get; }
}
