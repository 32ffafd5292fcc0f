namespace Zentarra;

/// <summary>
/// The game keeps a few process-wide shared instances (the signed-in record, the app-wide
/// services, the result pop-up). A fresh launch in the same process (tests, flows) must not see
/// the previous launch's objects, so each owner registers how to forget its own.
/// </summary>
public static class SharedState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Call from a static constructor: <c>SharedState.Register(() => instance = null);</c></summary>
    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
