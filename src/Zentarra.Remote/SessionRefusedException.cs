using Zentarra.Platform.Database;

namespace Zentarra.Remote;

/// <summary>The server did not take the session token: missing, unknown, withdrawn or ended.</summary>
public sealed class SessionRefusedException(string serverUrl, string message)
    : DocumentStoreException($"The server {serverUrl} refused the session token: {message}", serverUrl);
