namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>Presses and releases that arrive together between two frames, fed to the app's frame as a window gathers them.</summary>
public class PointerEdgeTests
{
    private static readonly Vec2 OnA = new(120, 60), OnB = new(120, 260);

    private static (App App, List<string> Clicks) Screen()
    {
        var clicks = new List<string>();
        var app = new App(new AppServices());
        app.Screens.Register("Main", (root, _) =>
        {
            root.AddButton("A", "A", () => clicks.Add("A")).Node.Place(20, 20, 200, 80);
            root.AddButton("B", "B", () => clicks.Add("B")).Node.Place(20, 220, 200, 80);
        });
        app.LoadScreen("Main");
        return (app, clicks);
    }

    private static void Frame(App app, bool downAfter, params (bool Down, Vec2 At)[] edges)
    {
        var f = new InputFrame { Pointer = edges.Length > 0 ? edges[^1].At : null, PointerDown = downAfter };
        foreach (var (down, at) in edges) f.AddEdge(down, at);
        app.Frame(1.0 / 60, f);
    }

    public static TheoryData<(bool, Vec2)[], bool, string[]> Cases => new()
    {
        // A whole click between two frames taps.
        { [(true, OnA), (false, OnA)], false, ["A"] },
        // Two whole clicks in one frame tap twice, in order.
        { [(true, OnA), (false, OnA), (true, OnB), (false, OnB)], false, ["A", "B"] },
        // Pressed on A, let go on B: no tap, as with a finger slid off.
        { [(true, OnA), (false, OnB)], false, [] },
        // A press alone waits for its release.
        { [(true, OnA)], true, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_edge_counts_in_its_order(( bool, Vec2)[] edges, bool downAfter, string[] expected)
    {
        var (app, clicks) = Screen();
        Frame(app, downAfter, edges);
        Assert.Equal(expected, clicks);
        app.Shutdown();
    }

    [Fact]
    public void A_release_then_a_new_press_in_one_frame_finish_the_first_tap_and_hold_the_second()
    {
        var (app, clicks) = Screen();
        Frame(app, downAfter: true, (true, OnA));
        Frame(app, downAfter: true, (false, OnA), (true, OnB));
        Assert.Equal(["A"], clicks);
        Assert.Equal("B", app.PressedWidget!.Node.Name);
        Frame(app, downAfter: false, (false, OnB));
        Assert.Equal(["A", "B"], clicks);
        app.Shutdown();
    }
}
