using Zentarra.Engine;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The game on embedded services, as a host's configure callback. Each launch (a restart in
/// tests and flows) closes the previous launch's services and opens fresh ones on the same data
/// folder, the way a new run of the program would.
/// </summary>
public sealed class EmbeddedGame : IDisposable
{
    private readonly Func<App, EmbeddedServicesOptions> _options;

    public EmbeddedGame(Func<App, EmbeddedServicesOptions> options) => _options = options;

    public EmbeddedServices? Services { get; private set; }

    public void Configure(App app)
    {
        CloseServices();
        try
        {
            Services = EmbeddedServices.Start(_options(app), app);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged or locked database must not take the window down: say what is wrong.
            app.Log.Error("The game's services could not start", e);
            ZentarraGame.ShowStartupProblem(app, e.Message);
            return;
        }
        ZentarraGame.Configure(app, Services.Game);
    }

    public void Dispose() => CloseServices();

    private void CloseServices()
    {
        var old = Services;
        Services = null;
        old?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
