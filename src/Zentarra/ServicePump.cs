using Zentarra.Engine;

namespace Zentarra;

/// <summary>Runs the services' per-frame main-thread work for as long as the app runs.</summary>
internal sealed class ServicePump : Component
{
    public Action? Work;

    protected override void Update() => Work?.Invoke();

    /// <summary>Puts a pump on a kept node once the first screen exists.</summary>
    public static void Install(App app, Action work)
    {
        void OnLoaded(string _)
        {
            app.ScreenLoaded -= OnLoaded;
            var node = app.ScreenRoot!.AddChild("ServicePump");
            node.AddComponent<ServicePump>(p => p.Work = work);
            app.Keep(node);
        }
        app.ScreenLoaded += OnLoaded;
    }
}
