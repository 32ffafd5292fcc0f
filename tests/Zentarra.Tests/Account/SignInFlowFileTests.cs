using System.Runtime.CompilerServices;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Account;

/// <summary>The start-up flow files of tests/flows, run on the headless game with a fresh data folder.</summary>
[Collection(GameCollection.Name)]
public class SignInFlowFileTests
{
    [Theory]
    [InlineData("first-start.yaml")]
    [InlineData("returning-player.yaml")]
    [InlineData("outside-and-back.yaml")]
    public void The_flow_file_passes(string file)
    {
        using var game = new GameHarness();
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), file), game.Host, output);

        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    // Found from this source file, so builds into any artifacts folder still reach the flows.
    private static string FlowsFolder([CallerFilePath] string source = "")
    {
        var folder = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("The flow files are not at " + folder);
        return folder;
    }
}
