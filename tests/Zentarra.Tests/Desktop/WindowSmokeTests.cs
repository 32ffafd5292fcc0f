using System.Text.RegularExpressions;

namespace Zentarra.Tests.Desktop;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-desktop-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");

    private static void AssertLooksLikeTheFirstScreen(string png)
    {
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var image = PngImage.Read(png);
        Assert.Equal(540.0 / 960.0, image.Width / (double)image.Height, 2);
        Assert.InRange(image.Width, 270, 1080);
        // A real picture: a gradient sky, shapes and text give many colours; a blank or failed frame gives one or two.
        Assert.True(image.DistinctColours() > 200, $"the screenshot has only {image.DistinctColours()} colours");
        var corner = image[2, 2];
        var middle = image[image.Width / 2, image.Height / 2];
        Assert.NotEqual(corner, middle);
    }

    [WindowFact]
    public void The_window_opens_draws_the_first_screen_and_saves_a_screenshot()
    {
        string png = Path.Combine(_dir, "shots", "first.png");
        var run = DesktopProgram.Run(true, _dir, "--screenshot", png, "--after", "1", "--data-dir", DataDir);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var m = Regex.Match(run.Output, @"screenshot: .*first\.png \((\d+)x(\d+), (\d+) draw commands\)");
        Assert.True(m.Success, run.Output);
        Assert.True(int.Parse(m.Groups[3].Value) > 10, "the first screen drew almost nothing");
        AssertLooksLikeTheFirstScreen(png);
        // Normal runs keep the graphics library's informational chatter out of the output.
        Assert.DoesNotContain("INFO:", run.Output + run.Errors);
    }

    [WindowFact]
    public void The_very_first_frame_already_shows_the_whole_first_screen()
    {
        // The first frame is run while the window opens and the graphics are readied beside it:
        // drawn at once, it must hold what the screen holds a moment later, with nothing of the warm-up.
        string first = Path.Combine(_dir, "frame0.png"), later = Path.Combine(_dir, "later.png");
        var atOnce = DesktopProgram.Run(true, _dir, "--screenshot", first, "--after", "0", "--data-dir", DataDir);
        var afterAWhile = DesktopProgram.Run(true, _dir, "--screenshot", later, "--after", "0.5", "--data-dir", DataDir);

        foreach (var run in new[] { atOnce, afterAWhile })
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        AssertLooksLikeTheFirstScreen(first);
        static string Commands(DesktopProgram.Result run) => Regex.Match(run.Output, @"\((\d+)x(\d+), (\d+) draw commands\)").Groups[3].Value;
        Assert.NotEqual("", Commands(atOnce));
        Assert.Equal(Commands(afterAWhile), Commands(atOnce));
    }

    [WindowFact]
    public void A_screenshot_run_whose_game_cannot_start_exits_non_zero()
    {
        // A damaged database: the window shows the reason, the run reports failure.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "zentarra.db"), new string('x', 4096));
        var corrupt = DesktopProgram.Run(true, _dir, "--screenshot", Path.Combine(_dir, "corrupt.png"), "--after", "0.2", "--data-dir", DataDir);
        Assert.True(corrupt.ExitCode == 4, $"exit {corrupt.ExitCode}\n{corrupt.Output}\n{corrupt.Errors}");
        Assert.Contains("The game did not start", corrupt.Errors);
        Assert.True(File.Exists(Path.Combine(_dir, "corrupt.png")));

        // A configuration file that is not there.
        var missing = DesktopProgram.Run(true, _dir, "--screenshot", Path.Combine(_dir, "config.png"), "--after", "0.2",
            "--config", Path.Combine(_dir, "none.json"), "--data-dir", Path.Combine(_dir, "other"));
        Assert.True(missing.ExitCode == 4, $"exit {missing.ExitCode}\n{missing.Output}\n{missing.Errors}");
        Assert.Contains("none.json", missing.Errors);
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silently()
    {
        // This machine (like CI) has no sound card: opening the audio device must fail quietly.
        string png = Path.Combine(_dir, "silent.png");
        var run = DesktopProgram.Run(true, _dir, new Dictionary<string, string> { ["ZENTARRA_AUDIO"] = "on" },
            "--screenshot", png, "--after", "0.2", "--data-dir", DataDir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(png));
    }

    [WindowFact]
    public void A_flow_runs_in_the_window_and_its_screenshot_steps_save_pictures()
    {
        string png = Path.Combine(_dir, "flow-shot.png");
        string flow = Path.Combine(_dir, "window.yaml");
        File.WriteAllText(flow, $"- launch: {{clock: \"2026-01-05T10:00:00Z\"}}\n- advanceClock: 0.5\n- screenshot: {png}\n");
        var run = DesktopProgram.Run(true, _dir, "--flow", flow, "--data-dir", DataDir);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("[3/3] screenshot", run.Output);
        var image = PngImage.Read(png);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }

    [Fact]
    public void A_headless_flow_exits_with_its_result()
    {
        string flow = Path.Combine(_dir, "ok.yaml");
        File.WriteAllText(flow, "- launch\n- advanceClock: 2\n");
        var run = DesktopProgram.Run(false, _dir, "--headless", "--flow", flow, "--data-dir", DataDir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("passed", run.Output);
    }

    [Fact]
    public void A_headless_flow_that_asks_for_a_screenshot_fails_on_that_step()
    {
        string flow = Path.Combine(_dir, "shot.yaml");
        File.WriteAllText(flow, "- launch\n- screenshot: x.png\n");
        var run = DesktopProgram.Run(false, _dir, "--headless", "--flow", flow, "--data-dir", DataDir);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("shot.yaml:2", run.Output);
        Assert.Contains("draws no pixels", run.Output);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--headless", "--headless needs --flow")]
    [InlineData("--headless --flow /no/such/flow.yaml", "does not exist")]
    public void A_bad_command_line_exits_with_code_2_and_says_why(string line, string message)
    {
        var run = DesktopProgram.Run(false, _dir, line.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }
}
