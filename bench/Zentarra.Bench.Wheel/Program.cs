// Frame cost of the real hourly wheel while it spins: the game on its embedded services, headless,
// signed in, on the HourlySpin screen with all three rings, the centre, the dialogs and the claim
// effect built. The light steps on every frame (the lap's 0.015 s steps, and slowing steps kept below
// a frame), and a new spin starts whenever one lands. One Frame plus one Render into a reused DrawList.
// Goal: at most 1 ms of CPU per frame (median), and nothing allocated in a frame where the light steps.
using System.Diagnostics;
using Zentarra.Account;
using Zentarra.Desktop.Composition;
using Zentarra.Engine;
using Zentarra.Engine.Audio;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Games.WheelScreens;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;

int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
const int Runs = 7;
const double dt = 1.0 / 60;

var dataDir = Path.Combine(Path.GetTempPath(), "zentarra-bench-wheel-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
HeadlessHost host = null!;
using var game = new EmbeddedGame(app => new EmbeddedServicesOptions
{
    DataDir = dataDir,
    Config = new() { DataDir = dataDir },
    Clock = app.Clock,
    Clipboard = host.Clipboard,
    Log = app.Log,
    PendingWork = app.PendingWork,
    PasswordHashIterations = 1_000,
    DesktopNotifications = false,
    Opened = app.Services.Opened,
});
// A silent sound output, as without a sound device: the headless default records every sound for tests.
host = new HeadlessHost(game.Configure, new HeadlessOptions
{
    PreferencesFile = Path.Combine(dataDir, "preferences.json"),
    Audio = _ => new SilentAudioOutput(),
});
try
{
    return Measure();
}
finally
{
    host.Dispose();
    game.Dispose();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

int Measure()
{
    host.Launch();
    host.Step();
    var services = game.Services ?? throw new InvalidOperationException("The game's services did not start: " + game.StartProblem);
    AwaitDone(services.Auth.CheckAndFixDependenciesAsync);
    var uid = Await(() => services.Auth.CreateUserWithEmailAndPasswordAsync("bench.fox@example.com", "burrow-42")).Uid;
    AwaitDone(() => services.Store.SetAsync("users/" + uid, new Dictionary<string, object?>
    {
        ["userId"] = uid, ["email"] = "bench.fox@example.com", ["totalPoints"] = "0",
    }));
    // No fox on ring one: every spin is one run of the outer ring, so the light never pauses for a fox.
    AwaitDone(() => services.Store.UpdateAsync("settings/" + services.Game.Config.SettingsDocumentId,
        new Dictionary<string, object?> { ["hourlyProbabiltyOne"] = 0L, ["hugeProbabiltyOne"] = 0L }));
    host.Preferences.SetString(UserConsentUIController.ConsentKey, "true");
    host.Preferences.Save();
    host.Launch();
    Pump(() => host.App.CurrentScreen == LoginUIController.MainSceneName && CheckTimeController.instance is { IsChecking: false }, "the hub");

    host.App.LoadScreen(HourlySpinScreen.ScreenName);
    Pump(() => host.App.FindComponent<SpinController>() is { PlayTimeStored: true }, "the wheel's stored play time");
    var wheel = host.App.FindComponent<SpinController>()!;
    var results = host.App.FindComponent<ResultController>()!;
    // Slowing steps shorter than a frame, so the light moves on every frame of the run.
    wheel.waitTime = 0.001f;

    var app = host.App;
    var input = new InputFrame();
    var list = new DrawList();
    long spins = 0;

    void SpinAgain()
    {
        // The bench's visit never runs out: the landings are forgotten and the spins given back.
        results.levelOneSpinResults.Clear();
        wheel.SpinCount = 2;
        wheel.Spin();
        if (!wheel.IsSpinning) throw new InvalidOperationException("The wheel did not spin: " + string.Join(" | ", host.Visible()));
        spins++;
    }

    for (int i = 0; i < 3000; i++)
    {
        if (!wheel.IsSpinning) SpinAgain();
        app.Frame(dt, input);
        app.Render(list);
    }

    var medians = new List<double>();
    var p95s = new List<double>();
    var times = new double[frames];
    long stepBytes = 0, stepFrames = 0, edgeBytes = 0, edgeFrames = 0;
    spins = 0;
    for (int run = 0; run < Runs; run++)
    {
        for (int i = 0; i < frames; i++)
        {
            bool starting = !wheel.IsSpinning;
            if (starting) SpinAgain();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            app.Frame(dt, input);
            app.Render(list);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            // A spin's first frame and its landing frame do the spin's own work (its routine, the
            // activity entry, the landing sound); every other frame only steps the light.
            if (starting || !wheel.IsSpinning) { edgeBytes += bytes; edgeFrames++; }
            else { stepBytes += bytes; stepFrames++; }
        }
        Array.Sort(times);
        medians.Add(times[frames / 2]);
        p95s.Add(times[(int)(frames * 0.95)]);
    }
    medians.Sort();
    p95s.Sort();

    int nodes = CountNodes(app.ScreenRoot!);
    double median = medians[Runs / 2];
    double perStep = stepFrames == 0 ? 0 : (double)stepBytes / stepFrames;
    Console.WriteLine($"screen {app.CurrentScreen}: {nodes} nodes, {list.Count} draw commands per frame, {app.RoutineCount} routines");
    Console.WriteLine($"frame (Frame + Render) while spinning: median {median:0.000} ms, p95 {p95s[Runs / 2]:0.000} ms over {Runs} runs of {frames} frames ({spins} spins)");
    Console.WriteLine($"allocated per frame: {perStep:0.0} bytes in the {stepFrames} frames where the light steps; "
        + $"{(spins == 0 ? 0 : (double)edgeBytes / spins):0} bytes per spin in its {edgeFrames} start and landing frames");
    bool met = median <= 1.0 && stepBytes == 0;
    Console.WriteLine(met ? "goal met: median at most 1 ms, nothing allocated while the light steps"
        : "GOAL MISSED: " + (median > 1.0 ? "median above 1 ms " : "") + (stepBytes != 0 ? "allocations while the light steps" : ""));
    return met ? 0 : 1;
}

// Steps frames until the condition holds, bounded in real time: the store answers on its own threads.
void Pump(Func<bool> condition, string what)
{
    var watch = Stopwatch.StartNew();
    while (!condition())
    {
        if (watch.Elapsed.TotalSeconds > 30)
            throw new TimeoutException($"Waited 30 s for {what}; visible: " + string.Join(" | ", host.Visible()));
        host.Step();
        Thread.Sleep(1);
    }
}

static T Await<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();
static void AwaitDone(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

static int CountNodes(Node n)
{
    int c = 1;
    foreach (var ch in n.Children) c += CountNodes(ch);
    return c;
}
