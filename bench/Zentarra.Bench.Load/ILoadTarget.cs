using Zentarra.Platform.Database;

namespace Zentarra.Bench.Load;

/// <summary>A store the load runs against: seeded with the players' records, then one store per signed-in player.</summary>
internal interface ILoadTarget : IAsyncDisposable
{
    string Name { get; }

    /// <summary>A store that may write every player's record (an operator's), for seeding.</summary>
    IDocumentStore Operator { get; }

    /// <summary>Whether each player's store is their own (closed with the player) or one store serves them all.</summary>
    bool PlayersOwnTheirStore { get; }

    /// <summary>The store a signed-in player's game uses.</summary>
    Task<IDocumentStore> SignInAsync(string userId);
}
