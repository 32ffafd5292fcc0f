/*
 * Runs the real desktop program on a virtual display, clicks its consent button with xdotool and
 * takes the stored consent as proof that the click arrived. A game run inside the test process
 * first tells where the button is. A generated bash script then starts the program, clicks until
 * the consent key shows up in the preferences file and stops the program. Script, screenshot and
 * game data live in a temporary directory of the test's own, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Zentarra.Account;
using Zentarra.Desktop.Hosting;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Desktop;

[Collection(GameCollection.Name)]
public sealed class WindowClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-click-" + Guid.NewGuid().ToString("N"));

    public WindowClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so the directory may
        // then stay behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact("xdotool")]
    public void A_click_whose_press_and_release_come_in_one_event_poll_taps_the_button_under_it()
    {
        // Where the consent screen's accept button is, from the game's own layout on the canvas.
        Engine.Rendering.Rect button;
        // Only the button's rectangle leaves this block, and the harness is disposed before the
        // desktop program starts.
        using (var game = new GameHarness().Launch())
        {
            game.WaitForVisible(nameof(UserConsentUIController.AcceptPolicy));
            button = game.Host.Find(nameof(UserConsentUIController.AcceptPolicy)).Rect;
        }
        int x = (int)button.Center.X, y = (int)button.Center.Y;
        string data = Path.Combine(_dir, "data"), preferences = Path.Combine(data, "preferences.json");

        // The screenshot run opens the window at exactly the canvas size, so canvas and window units agree.
        // xdotool sends each click's press and release back to back, inside one of the game's polls.
        // The first clicks may come while the panel still fades in; each is retried until one takes.
        string script = Path.Combine(_dir, "click.sh");
        // Doubled braces are filled in by C#, while single ones and $ belong to bash. The script
        // ends with the game's own exit status, so the game must exit with 0 after the TERM
        // signal; 3 means no window appeared. Carriage returns are removed because bash would read
        // them as part of the commands.
        File.WriteAllText(script, $$"""
            dotnet '{{DesktopProgram.Dll}}' --screenshot '{{Path.Combine(_dir, "shot.png")}}' --after 120 --data-dir '{{data}}' &
            game=$!
            window=$(timeout 60 xdotool search --sync --onlyvisible --name '^{{GameWindow.Title}}$' | head -n 1)
            [ -n "$window" ] || { echo "no window"; kill $game; exit 3; }
            xdotool mousemove --window "$window" {{x}} {{y}}
            clicks=0
            while [ $clicks -lt 20 ] && ! grep -q '"{{UserConsentUIController.ConsentKey}}"' '{{preferences}}' 2>/dev/null; do
              sleep 0.5; xdotool click 1; clicks=$((clicks + 1)); sleep 0.5
            done
            echo "clicks: $clicks"
            kill -TERM $game; wait $game
            """.Replace("\r", ""));
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir,
        };
        // Order matters: the display options belong to xvfb-run and must precede the command it is
        // to run.
        foreach (var a in DesktopProgram.VirtualDisplayArguments(_dir)) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("bash");
        psi.ArgumentList.Add(script);
        psi.Environment["ZENTARRA_AUDIO"] = "off";
        // Pointing both at the temporary directory keeps the run away from the user's own
        // settings.
        psi.Environment["XDG_CONFIG_HOME"] = _dir;
        psi.Environment["HOME"] = _dir;
        using var run = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe that nobody empties would
        // block it until the timeout.
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        // The limit leaves room for 60 seconds of waiting for the window and 20 clicks of about a
        // second each. The whole tree is killed because xvfb-run has children of its own.
        if (!run.WaitForExit(TimeSpan.FromSeconds(120))) run.Kill(entireProcessTree: true);
        run.WaitForExit();
        string said = $"exit {run.ExitCode}\n{output.Result}\n{errors.Result}";

        Assert.True(run.ExitCode == 0, said);
        Assert.True(File.Exists(preferences), "the click never reached the button: nothing was stored\n" + said);
        using var stored = JsonDocument.Parse(File.ReadAllText(preferences));
        Assert.True(stored.RootElement.TryGetProperty(UserConsentUIController.ConsentKey, out var consent), said);
        // The value is stored as the JSON string "true"; GetString would throw on a JSON boolean.
        Assert.Equal("true", consent.GetString());
    }
}
