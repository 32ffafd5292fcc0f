using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games;
using Zentarra.Games.Dialogs;
using Zentarra.Local.Ads;
using Zentarra.Platform.Config;
using Zentarra.Rewards.Ads;
using Zentarra.Tests.Cloud;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Ads;

/// <summary>
/// A signed-in game with the app-wide ad manager over the configured ad network, and a screen that
/// holds a spinning game under the "SpinController" tag (it counts what the ads grant) and its dialogs.
/// </summary>
public sealed class AdGame : IDisposable
{
    public const string Screen = "AdTest";
    public const string EmptyScreen = "AdTestEmpty";

    public AdGame(AppConfig? config = null, IReadOnlyDictionary<string, object?>? userFields = null)
    {
        Signed = new SignedInGame(extraFields: userFields, options: new GameHarnessOptions
        {
            Config = config ?? new AppConfig { DemoAdFillRate = 1 },
        });
        App.Screens.Register(Screen, (root, _) =>
        {
            var node = root.AddChild("wheel");
            node.Tag = AdManager.SpinControllerTag;
            Wheel = node.AddComponent<CountingWheel>();
            AdManager.Ensure(root);
            DialogSystem.AddTo(root);
        });
        App.Screens.Register(EmptyScreen, (root, _) => DialogSystem.AddTo(root));
        Open(Screen);
    }

    public SignedInGame Signed { get; }
    public GameHarness Game => Signed.Game;
    public App App => Signed.App;
    public CountingWheel Wheel { get; private set; } = null!;
    public AdManager Ads => AdManager.instance ?? throw new InvalidOperationException("No ad manager.");
    public DemoAdNetwork? Network => Game.Services.Game.Ads as DemoAdNetwork;

    public void Open(string screen)
    {
        App.LoadScreen(screen);
        Game.Host.Step();
    }

    /// <summary>Waits until the network holds a loaded ad.</summary>
    public void WaitForAd() =>
        Game.WaitUntil(() => Network!.IsRewardedAdReady(Ads.AdUnitId), "an ad to load", 5);

    /// <summary>Asks as the wheel would, then lets the video play to its end and close.</summary>
    public void Watch(Action request)
    {
        WaitForAd();
        Signed.OnMain(request);
        Game.WaitUntil(() => Network!.IsShowing, "the video card", 2);
        Game.WaitUntil(() => !Network!.IsShowing, "the video to end", 10);
    }

    public void Dispose() => Signed.Dispose();
}

/// <summary>A game that spins on request, counting the spins ads grant and the focus changes it hears.</summary>
public sealed class CountingWheel : Component, ISpin
{
    public int SpinCount { get; set; }
    public UiEvent0 OnSpinStart { get; } = new();
    public UiEvent0 OnSpinFinished { get; } = new();
    public int SpinStarts { get; private set; }
    public List<bool> FocusChanges { get; } = new();

    protected override void Awake() => OnSpinStart.AddListener(() => SpinStarts++);

    protected override void OnApplicationFocus(bool hasFocus) => FocusChanges.Add(hasFocus);
}
