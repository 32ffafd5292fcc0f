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

    /// <summary>Creates <paramref name="count"/> players' accounts (none where the store needs none); their user ids.</summary>
    Task<IReadOnlyList<string>> CreatePlayersAsync(int runIndex, int count);

    /// <summary>Signs a player in as their game does and gives the store it then uses.</summary>
    Task<IDocumentStore> SignInAsync(string userId);
}
