namespace Zentarra.Server.Tests.Game;

/// <summary>Tests that run the game share its launch state (one per process), so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
