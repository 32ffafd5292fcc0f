/*
 * Runs the built program as separate processes to check what a headless flow leaves in its data
 * folder for the next one. DesktopProgram.Run starts each process and returns its exit code and
 * output, and the tests write small YAML flows into a temporary folder. The order of runs matters,
 * because each flow starts from the state the previous one left. A second test checks that
 * clearing state refuses a folder that does not belong to the game.
 */
using System.Runtime.CompilerServices;

namespace Zentarra.Tests.Desktop;

/// <summary>Headless flows of the real program in one data folder: what one leaves, the next finds, as in the window.</summary>
public sealed class HeadlessFlowStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-flowstate-" + Guid.NewGuid().ToString("N"));

    public HeadlessFlowStateTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed seed makes runs comparable, and passing the data folder explicitly lets successive
    /// calls share it.
    /// </summary>
    private DesktopProgram.Result Flow(string file, string dataDir) =>
        DesktopProgram.Run(false, _dir, "--headless", "--flow", file, "--data-dir", dataDir, "--seed", "3");

    [Fact]
    public void A_second_flow_in_the_folder_finds_consent_and_session_and_a_clear_start_finds_neither()
    {
        var data = Path.Combine(_dir, "data");
        var first = Flow(FlowFile("first-start.yaml"), data);
        // Assert.True is used for its message, which shows the program's output when the exit code
        // is not 0.
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.StartsWith($"Flow {FlowFile("first-start.yaml")}, seed 3 ", first.Output);

        var again = Path.Combine(_dir, "again.yaml");
        // This launch does not clear state, so the address must come from the session the first
        // flow left, and the consent panel must stay away.
        File.WriteAllText(again, """
            - launch
            - waitFor: {id: emailText, timeout: 15}
            - assertVisible: {text: "new.fox@example.com"}
            - assertNotVisible: {id: consentPanel}
            """);
        var second = Flow(again, data);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);

        var fresh = Path.Combine(_dir, "fresh.yaml");
        // With clearState the same folder behaves like a first start: consent is asked for again
        // and no address is shown.
        File.WriteAllText(fresh, "- launch: {clearState: true}\n- waitFor: {id: consentPanel}\n- assertNotVisible: {id: emailText}\n");
        var third = Flow(fresh, data);
        Assert.True(third.ExitCode == 0, third.Output + third.Errors);

        // The example of the README runs twice in a row in one folder.
        var repeat = Flow(FlowFile("first-start.yaml"), data);
        Assert.True(repeat.ExitCode == 0, repeat.Output + repeat.Errors);
    }

    [Fact]
    public void A_clear_start_leaves_a_folder_that_is_not_the_games_alone()
    {
        var notGame = Path.Combine(_dir, "documents");
        Directory.CreateDirectory(notGame);
        // This file is both what makes the folder foreign and the evidence, checked at the end,
        // that nothing was deleted.
        File.WriteAllText(Path.Combine(notGame, "letter.txt"), "keep me");
        var flow = Path.Combine(_dir, "wipe.yaml");
        File.WriteAllText(flow, "- launch: {clearState: true}\n");
        var run = DesktopProgram.Run(false, _dir, "--headless", "--flow", flow, "--data-dir", notGame);
        // A refused clear start fails the flow with code 1, and the reason appears on standard
        // output, not on the error stream.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("does not look like a Zentarra data folder", run.Output);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(notGame, "letter.txt")));
    }

    /// <summary>
    /// The compiler fills source with the path of this source file, and two steps up from its
    /// folder lead to tests/flows. The flows are read from the source tree, so that tree must still
    /// be where it was compiled.
    /// </summary>
    private static string FlowFile(string name, [CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows", name));
}
