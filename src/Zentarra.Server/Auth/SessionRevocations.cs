using System.Collections.Concurrent;
using Zentarra.Server.Access;

namespace Zentarra.Server.Auth;

/// <summary>
/// The listening streams this server holds open, by the session they were opened with: when sessions of
/// a player end (sign-out, deletion, a password reset), each of that player's streams checks its token
/// again and closes when it no longer opens a session, so an ended session hears no more changes.
/// </summary>
public sealed class SessionRevocations(SessionTokens tokens)
{
    private readonly ConcurrentDictionary<Watch, byte> _open = new();

    public sealed class Watch : IDisposable
    {
        private readonly SessionRevocations _owner;
        private readonly CancellationTokenSource _ended;

        internal Watch(SessionRevocations owner, string token, string? userId, CancellationToken aborted)
        {
            _owner = owner;
            SessionToken = token;
            UserId = userId;
            _ended = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        }

        internal string SessionToken { get; }
        internal string? UserId { get; }

        /// <summary>Cancelled when the caller hangs up or the session ends.</summary>
        public CancellationToken Token => _ended.Token;

        internal void End()
        {
            try
            {
                _ended.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The stream closed meanwhile.
            }
        }

        public void Dispose()
        {
            _owner._open.TryRemove(this, out _);
            _ended.Dispose();
        }
    }

    public Watch Open(string token, string? userId, CancellationToken aborted)
    {
        var watch = new Watch(this, token, userId, aborted);
        _open.TryAdd(watch, 0);
        return watch;
    }

    /// <summary>Some sessions of <paramref name="userId"/> ended: its streams whose token no longer opens a session close.</summary>
    public async Task SessionsEndedAsync(string userId)
    {
        foreach (var watch in _open.Keys.Where(w => w.UserId == userId).ToArray())
        {
            if (await tokens.ResolveAsync(watch.SessionToken) is null)
                watch.End();
        }
    }
}
