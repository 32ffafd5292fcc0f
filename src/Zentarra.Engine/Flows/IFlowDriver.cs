namespace Zentarra.Engine.Flows;

using Zentarra.Engine.Hosting;

/// <summary>
/// What a flow needs from a host: launch the game (built by the host's configure callback),
/// tap, type, let virtual time pass, and report what is visible. Failures are exceptions
/// whose messages say what a player would have seen go wrong.
/// </summary>
public interface IFlowDriver
{
    /// <summary>Starts (or restarts) the game with the virtual clock at <paramref name="clock"/>, or the host's default.</summary>
    void Launch(DateTimeOffset? clock);
    void Tap(string idOrText);
    void TapId(string id);
    void TapText(string text);
    void Type(string id, string text);
    void Advance(TimeSpan span);
    bool RunUntil(Func<bool> condition, TimeSpan virtualTimeout);
    IReadOnlyList<VisibleNode> Visible();
    void Screenshot(string file);
}
