namespace Zentarra.Tests;

/// <summary>
/// Tests that run the game share its launch state (the signed-in record, the settings, the kept
/// services of the running app), so they run one at a time; the others run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
