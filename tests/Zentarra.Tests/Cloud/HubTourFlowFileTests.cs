using System.Runtime.CompilerServices;
using Zentarra.Engine.Flows;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Cloud;

/// <summary>The flow of tests/flows that visits every screen the hub leads to and comes back.</summary>
[Collection(GameCollection.Name)]
public class HubTourFlowFileTests
{
    [Fact]
    public void The_hub_tour_flow_passes()
    {
        using var game = new GameHarness();
        game.Launch();
        var output = new StringWriter();

        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), "hub-tour.yaml"), game.Host, output);

        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
