/*
 * Launches headless apps for the tests and supplies two components to observe them with. TestApp
 * turns builder delegates into registered screens and returns a host that is already launched,
 * which the caller must dispose. Recorder and Probe are configured through the delegate given to
 * AddComponent, which runs before Awake.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Hosting;

/// <summary>Builds a headless host around one or more screens given as builders.</summary>
internal static class TestApp
{
    public static HeadlessHost Launch(Action<Node, App> main, HeadlessOptions? options = null) =>
        Launch(options, ("Main", main));

    public static HeadlessHost Launch(HeadlessOptions? options, params (string Name, Action<Node, App> Build)[] screens)
    {
        var host = new HeadlessHost(app =>
        {
            // All the screens are registered before the first is opened, so a builder may already
            // ask for another one. At least one is required, or screens[0] throws.
            foreach (var (name, build) in screens) app.Screens.Register(name, build);
            app.LoadScreen(screens[0].Name);
        }, options);
        host.Launch();
        return host;
    }
}

/// <summary>Writes every lifecycle call into a list it is given.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Tests put their own list here; several recorders sharing one show how their calls
    /// interleave.
    /// </summary>
    public List<string> Calls = new();
    public string Id = "r";

    protected override void Awake() => Calls.Add(Id + ":Awake");
    protected override void OnEnable() => Calls.Add(Id + ":OnEnable");
    protected override void Start() => Calls.Add(Id + ":Start");
    protected override void Update() => Calls.Add(Id + ":Update");
    protected override void OnDisable() => Calls.Add(Id + ":OnDisable");
    protected override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    /// <summary>
    /// The flag is written as .NET prints it, "True" or "False", so a lost focus reads
    /// "r:Focus:False".
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add(Id + ":Focus:" + hasFocus);
    protected override void OnApplicationPause(bool paused) => Calls.Add(Id + ":Pause:" + paused);
}

/// <summary>A component whose behaviour a test supplies as delegates.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// A delegate left null makes its callback do nothing.
    /// </summary>
    public Action<Probe>? OnAwake, OnStart, OnUpdate;

    protected override void Awake() => OnAwake?.Invoke(this);
    protected override void Start() => OnStart?.Invoke(this);
    protected override void Update() => OnUpdate?.Invoke(this);

    /// <summary>
    /// Hides the inherited method so that tests can call it from outside. The base prefix is
    /// needed: without it the method would call itself without end.
    /// </summary>
    public new bool KeepSingleInstance() => base.KeepSingleInstance();
}
