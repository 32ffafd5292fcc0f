using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// Follows which account is signed in and calls back once per change (a sign-in, a sign-out, another
/// account), for services whose state belongs to one player. Dispose to stop following.
/// </summary>
public sealed class SignedInPlayer : IDisposable
{
    private readonly IAuthService _auth;
    private readonly Action<string?> _changed;
    private bool _disposed;

    public SignedInPlayer(IAuthService auth, Action<string?> changed)
    {
        _auth = auth ?? throw new ArgumentNullException(nameof(auth));
        _changed = changed ?? throw new ArgumentNullException(nameof(changed));
        _auth.StateChanged += OnStateChanged;
        Check();
    }

    /// <summary>The signed-in account's id as last seen, or null.</summary>
    public string? Uid { get; private set; }

    private void OnStateChanged(object? sender, EventArgs e)
    {
        if (!_disposed) Check();
    }

    private void Check()
    {
        var id = _auth.CurrentUser?.Uid;
        if (id == Uid) return;
        Uid = id;
        _changed(id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _auth.StateChanged -= OnStateChanged;
    }
}
