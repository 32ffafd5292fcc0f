/*
 * Builds a bare wheel screen inside a signed-in game and lets tests reload it, change its settings
 * and read its circles. The constructor registers the screen's builder, starts listening for
 * settings, waits for the first snapshot and only then loads the screen through Reopen. Loading
 * runs BuildWheel, which replaces Odds, Generator and Results, and the ring properties read
 * through Results, so they follow the latest screen. The signed-in game is created here and
 * disposed with this object.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Tests.Cloud;

namespace Zentarra.Tests.Wheels;

/// <summary>
/// A signed-in game following the real settings document, on a bare screen that carries one wheel's
/// odds, number generator and results over rings of 24, 8 and 3 circles plus the centre, as a wheel
/// screen lays them out.
/// </summary>
public sealed class WheelGame : IDisposable
{
    public const string Screen = "WheelTest";

    private readonly bool _foxTemplates;

    public WheelGame(GameType type = GameType.Houlry, IRandom? random = null, bool foxTemplates = false)
    {
        _foxTemplates = foxTemplates;
        Signed = new SignedInGame();
        Type = type;
        Random = random;
        App.Screens.Register(Screen, (root, _) => BuildWheel(root));
        Signed.OnMain(() => SettingController.ListenChanges());
        Signed.Pump(() => SettingController.IsLoaded, "the first settings snapshot");
        Reopen();
    }

    public SignedInGame Signed { get; }
    public App App => Signed.App;
    public GameType Type { get; }
    /// <summary>
    /// Handed to the components while the screen is being built, so a new value takes effect at the
    /// next Reopen.
    /// </summary>
    public IRandom? Random { get; set; }
    /// <summary>
    /// Filled by BuildWheel during the constructor's Reopen. A reference kept across a later Reopen
    /// still points at the previous screen's component.
    /// </summary>
    public ProbabilityController Odds { get; private set; } = null!;
    public HourlySpinPointsGenerator Generator { get; private set; } = null!;
    public ResultController Results { get; private set; } = null!;
    public Node RingOne => Results.levelOneGrid;
    public Node RingTwo => Results.levelTwoGrid;
    public Node RingThree => Results.levelThreeGrid;
    public string SettingsPath => "settings/" + Signed.Game.Services.Game.Config.SettingsDocumentId;

    /// <summary>Opens the wheel screen afresh: new numbers, new foxes, no results.</summary>
    public void Reopen()
    {
        App.LoadScreen(Screen);
        // Tests read the rings straight after this call, so the load and this one step have to be
        // enough to fill them.
        Signed.Game.Host.Step();
    }

    /// <summary>Stores settings values and waits until the running game's map holds them.</summary>
    public void Set(params (string Key, object? Value)[] values)
    {
        // A key given twice makes ToDictionary throw before anything is stored.
        var fields = values.ToDictionary(v => v.Key, v => v.Value);
        SignedInGame.Run(() => Signed.Store.UpdateAsync(SettingsPath, fields));
        // Equals on boxed values compares the type too: an int 5 does not equal a long 5, so pass
        // each value in the type the settings map holds or the wait cannot succeed.
        Signed.Pump(() => SettingController.settings is { } map
            && values.All(v => map.TryGetValue(v.Key, out var seen) && Equals(seen, v.Value)), "the settings to arrive");
    }

    public void Remove(string key)
    {
        // Reads the whole document and writes back everything except the key, then waits until the
        // running map has lost it.
        var doc = SignedInGame.Run(() => Signed.Store.GetAsync(SettingsPath));
        var fields = doc.Fields.Where(f => f.Key != key).ToDictionary(f => f.Key, f => f.Value);
        SignedInGame.Run(() => Signed.Store.SetAsync(SettingsPath, fields));
        Signed.Pump(() => SettingController.settings is { } map && !map.ContainsKey(key), $"'{key}' to be gone");
    }

    /// <summary>Runs game code inside a frame and hands back its answer.</summary>
    public T OnMain<T>(Func<T> call)
    {
        T result = default!;
        Signed.OnMain(() => result = call());
        return result;
    }

    /// <summary>
    /// Gives an empty string both for a missing label and for a null text.
    /// </summary>
    public static string TextOf(Node circle) => circle.GetComponentInChildren<Label>()?.Text ?? "";

    private void BuildWheel(Node root)
    {
        var wheel = root.AddChild("wheel");
        var one = Ring(wheel, "levelOneGrid", WheelNumbers.RingOneCircles);
        var two = Ring(wheel, "levelTwoGrid", WheelNumbers.RingTwoCircles);
        var three = Ring(wheel, "levelThreeGrid", WheelNumbers.RingThreeCircles);
        // The centre starts beside the rings, yet once the screen has started the number tests
        // find it as ring three's fourth and last child.
        var centre = Circle(wheel, "center1MPoint");
        // The three components get the same Random instance, so with a seeded one the order in
        // which they draw affects the outcome.
        Odds = wheel.AddComponent<ProbabilityController>(p => p.random = Random);
        Generator = wheel.AddComponent<HourlySpinPointsGenerator>(g =>
        {
            g.gameType = Type;
            g.random = Random;
            g.levelOneGrids = one;
            g.levelTwoGrids = two;
            g.levelThereGrids = three;
            g.center1MPoint = centre;
            // Without templates both fox fields keep their defaults, and HasFox must still
            // recognise the fox circles.
            if (_foxTemplates)
            {
                g.plainFox = Template(root, "plain");
                g.yellowFox = Template(root, "yellow");
            }
        });
        Results = wheel.AddComponent<ResultController>(r =>
        {
            r.gameType = Type;
            r.random = Random;
            r.levelOneGrid = one;
            r.levelTwoGrid = two;
            r.levelThreeGrid = three;
        });
    }

    // An inactive icon whose label names its kind.
    private static Node Template(Node root, string kind)
    {
        var icon = root.AddChild(kind + "Fox");
        icon.AddComponent<Label>(l => l.Text = kind);
        icon.SetActive(false);
        return icon;
    }

    private static Node Ring(Node parent, string name, int circles)
    {
        var ring = parent.AddChild(name);
        for (var i = 0; i < circles; i++) Circle(ring, $"circle[{i}]");
        return ring;
    }

    private static Node Circle(Node parent, string name)
    {
        var circle = parent.AddChild(name);
        circle.AddComponent<AudioManager>();
        // The label sits on a child of the circle, which is why TextOf searches downwards.
        circle.AddChild("points").AddComponent<Label>();
        return circle;
    }

    public void Dispose() => Signed.Dispose();
}
