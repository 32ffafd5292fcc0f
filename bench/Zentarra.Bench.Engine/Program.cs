// Frame cost of a busy screen: one Frame plus one Render into a reused DrawList.
// Goal: at most 1 ms of CPU per frame (median), and no allocations in a steady frame.
using System.Collections;
using System.Diagnostics;
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Audio;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

// The optional first argument sets the frames per run; text that does not parse gives 3000.
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
const int Runs = 7;

var app = new App(new AppServices());
app.Screens.Register("Wheel", WheelScreen.Build);
app.LoadScreen("Wheel");

// The pointer rests inside the third bottom button, which spans x 220 to 316 and y 840 to 936. The
// same input object serves every frame, so the loop creates none.
var input = new InputFrame { Pointer = new Vec2(270, 880) };
var list = new DrawList();
const double dt = 1.0 / 60;

// These frames are not measured. They let the code be compiled and the reused buffers grow, so
// that start-up cost shows up neither in the times nor in the allocation count.
for (int i = 0; i < 3000; i++) { app.Frame(dt, input); app.Render(list); }

var medians = new List<double>();
var p95s = new List<double>();
long allocated = 0, measured = 0;
// One array serves all runs and is created outside the counted section, so the benchmark's own
// storage is not charged to the frames.
var times = new double[frames];
for (int run = 0; run < Runs; run++)
{
    // The counter covers this thread only. It is read again straight after the frame loop, before
    // the sorting and list additions below can add to it.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        app.Frame(dt, input);
        app.Render(list);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    measured += frames;
    // Sorting in place loses nothing, because the next run overwrites every entry. With 3000
    // frames the median is entry 1500 and the 95th percentile entry 2850.
    Array.Sort(times);
    medians.Add(times[frames / 2]);
    p95s.Add(times[(int)(frames * 0.95)]);
}
// The reported figures are the middle of the seven per-run values, index 3 after sorting, so one
// disturbed run cannot shift them far. Runs should stay odd for this index to be the exact middle.
medians.Sort();
p95s.Sort();

// A thousand calls of each half alone show which one allocates. The two counts are divided by 1000
// when printed.
long frameOnly = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 1000; i++) app.Frame(dt, input);
frameOnly = GC.GetAllocatedBytesForCurrentThread() - frameOnly;
long renderOnly = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 1000; i++) app.Render(list);
renderOnly = GC.GetAllocatedBytesForCurrentThread() - renderOnly;

int nodes = CountNodes(app.ScreenRoot!);
Console.WriteLine($"screen: {nodes} nodes, {list.Count} draw commands per frame, {app.RoutineCount} routines");
Console.WriteLine($"frame (Frame + Render): median {medians[Runs / 2]:0.000} ms, p95 {p95s[Runs / 2]:0.000} ms over {Runs} runs of {frames} frames");
Console.WriteLine($"allocated per frame: {(double)allocated / measured:0.0} bytes (Frame {frameOnly / 1000.0:0.0}, Render {renderOnly / 1000.0:0.0})");
Console.WriteLine(medians[Runs / 2] <= 1.0 ? "goal met: median at most 1 ms" : "GOAL MISSED: median above 1 ms");
// The exit code follows the median time; the allocation figures are only printed.
return medians[Runs / 2] <= 1.0 ? 0 : 1;

// Counts the node itself plus all its descendants, so a leaf gives 1.
static int CountNodes(Node n)
{
    int c = 1;
    foreach (var ch in n.Children) c += CountNodes(ch);
    return c;
}

/// <summary>A wheel screen the size of the real ones: rings of cells, buttons, labels, a list and a dialog.</summary>
internal static class WheelScreen
{
    public static void Build(Node root, App app)
    {
        root.AddComponent<Picture>(p => p.Sprite = Sprite.Gradient(app.Skin.BackgroundTop, app.Skin.BackgroundBottom));
        root.AddChild("title").StretchTop(20, 50).AddComponent<Label>(l => { l.Text = "Hourly Spin"; l.Size = TextSize.Large; });
        root.AddChild("spinCountText").StretchTop(70, 30).AddComponent<Label>(l => { l.Text = "Spin: 2"; l.Role = ColorRole.Primary; });

        // The two sprites are made once and shared, so the 35 ring cells below do not each get
        // their own.
        var lit = Sprite.Circle(app.Skin.Primary, "lit");
        var unlit = Sprite.Circle(app.Skin.SurfaceRaised, "unlit");
        var wheel = root.AddChild("wheel").StretchTop(110, 520);
        AddRing(wheel, "levelOneGrid", 24, 230, 40, lit, unlit);
        AddRing(wheel, "levelTwoGrid", 8, 140, 46, lit, unlit);
        AddRing(wheel, "levelThreeGrid", 3, 70, 52, lit, unlit);

        var fox = wheel.AddChild("fox").PlaceCentered(60, 60);
        fox.AddComponent<Picture>(p => p.Sprite = Sprite.Circle(new Color(0xF0, 0x8A, 0x3C)));
        fox.AddComponent<Animator>(a => a.AddState(Motion.Pulse("Idle", 0.06f, 1.2f)));

        var list = root.AddChild("activity").Place(20, 640, 500, 180).AddComponent<ScrollList>(s => s.Background = app.Skin.Surface);
        for (int i = 0; i < 20; i++)
        {
            var row = list.Content.AddChild("row").Place(0, 0, 0, 56);
            row.Name = $"row[{i}]";
            row.AddComponent<Button>(b => b.Style = ButtonStyle.Secondary);
            row.AddChild("label").AddComponent<Label>(l => { l.Text = $"Spin result {i * 25} PTS"; l.Size = TextSize.Small; });
        }

        string[] buttons = { "Spin", "backButton", "ClaimsBonusReward", "OpenregisterPanel", "CashOut" };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = root.AddChild(buttons[i]).Place(12 + i * 104, 840, 96, 96);
            b.AddComponent<Button>(x => x.OnClick.AddListener(() => { }));
            // The callback reads the loop variable, which all iterations share, so it must run
            // during AddComponent. Run after the loop, buttons[i] would be past the end of the
            // array.
            b.AddChild("label").AddComponent<Label>(l => { l.Text = buttons[i]; l.Size = TextSize.Small; l.Role = ColorRole.OnPrimary; });
        }

        var dialog = root.AddChild("failDialog").PlaceCentered(420, 260);
        dialog.AddComponent<Picture>(p => { p.Color = app.Skin.Surface; p.CornerRadius = 24; p.Shadow = true; });
        dialog.AddChild("failMessage").Stretch(20, 20, 20, 100).AddComponent<Label>(l => { l.Text = "Network Connection Failed!"; l.Wrap = true; });
        dialog.AddChild("failButton").StretchBottom(20, 64, 40, 40).AddComponent<Button>();
        dialog.AddComponent<Animator>(a => a.AddState(Motion.Hide()).AddState(Motion.Show(scaleFrom: 0.85f)).OnTrigger("showFail", "Shown"));

        var sky = root.AddChild("stars");
        // The remainder is taken before the offset is added, which scatters the stars in a fixed
        // pattern: star 3 sits at x = 20 + 93 = 113 and y = 10 + 171 % 120 = 61.
        for (int i = 0; i < 16; i++)
            sky.AddChild("star" + i).Place(20 + i * 31 % 500, 10 + i * 57 % 120, 4, 4).AddComponent<Picture>(p => p.Sprite = Sprite.Circle(app.Skin.Text));

        // Its routine looks up "wheel/levelOneGrid" and that ring's first cell, so both must exist
        // before it starts.
        root.AddComponent<LightRunner>();
    }

    /// <summary>
    /// Every cell starts unlit and is labelled in steps of five, from 5 up to 120 on the 24-cell
    /// ring. The lit sprite only lends its name to the ring's tag.
    /// </summary>
    private static void AddRing(Node wheel, string name, int count, float radius, float cell, Sprite lit, Sprite unlit)
    {
        var ring = wheel.AddChild(name);
        ring.AddComponent<RingLayout>(r => { r.Radius = radius; r.CellSize = cell; });
        for (int i = 0; i < count; i++)
        {
            var c = ring.AddChild("circle" + i);
            c.AddComponent<Picture>(p => p.Sprite = unlit);
            c.AddComponent<SoundChannel>();
            c.AddChild("points").AddComponent<Label>(l => { l.Text = (i * 5 + 5).ToString(); l.Size = TextSize.Small; });
        }
        ring.Tag = lit.Name;
    }
}

/// <summary>Runs a light around the outer ring with the game's 0.015 s steps, as a spin does.</summary>
internal sealed class LightRunner : Component
{
    /// <summary>
    /// The same wait object is yielded at every step, so the endless loop does not create a new one
    /// each time.
    /// </summary>
    private static readonly WaitSeconds Step = new(0.015);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var ring = Node.Find("wheel/levelOneGrid")!;
        var lit = Sprite.Circle(App.Skin.Primary, "lit");
        // Taken from the first cell before the loop lights it; read any later, it could be the lit
        // sprite, and cells would never go dark again.
        var unlit = ring.GetChild(0).Require<Picture>().Sprite;
        int i = 0;
        while (true)
        {
            // The remainder wraps the light round: with 24 cells, step 24 is back at cell 0. Each
            // cell is restored before the next is lit, so one is lit at a time.
            var cell = ring.GetChild(i % ring.ChildCount).Require<Picture>();
            cell.Sprite = lit;
            yield return Step;
            cell.Sprite = unlit;
            i++;
        }
    }
}
