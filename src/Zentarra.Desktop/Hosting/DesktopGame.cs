using Zentarra.Engine;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// What the composition root hands the desktop host: how to build the game into an app
/// (register screens, load the first), and what to release once the app has shut down.
/// </summary>
/// <param name="Configure">Registers the game's screens and loads the first one; called at each launch.</param>
/// <param name="Closed">Disposes the embedded services after the app shut down, if any need it.</param>
/// <param name="PreferencesFile">Where the window keeps preferences; by default beside the data or in the user's config folder.</param>
/// <param name="ClearState">Closes the services and empties the data folder, for a flow's launch from nothing.</param>
/// <param name="StartProblem">Why the game could not start (it then shows only that), or null.</param>
/// <param name="OpenEarly">
/// Called with the clock, log and work tracker the window's app will have, before the window opens,
/// so slow set-up runs meanwhile; the first <paramref name="Configure"/> then finds it done.
/// </param>
public sealed record DesktopGame(Action<App> Configure, Action? Closed = null, string? PreferencesFile = null, Action? ClearState = null,
    Func<string?>? StartProblem = null, Action<FrameClock, ILog, PendingWork>? OpenEarly = null);
