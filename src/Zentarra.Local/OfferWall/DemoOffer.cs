namespace Zentarra.Local.OfferWall;

/// <summary>One task on the demo wall. An offer with a delay is credited that long after it was done, as real advertisers confirm late.</summary>
public sealed record DemoOffer(string Id, string Title, string Detail, int Points, TimeSpan CreditDelay)
{
    public static IReadOnlyList<DemoOffer> All { get; } =
    [
        new("starPuzzle", "Install Star Puzzle", "Open it once to finish the task.", 250, TimeSpan.Zero),
        new("skyRunner", "Reach level 5 in Sky Runner", "The advertiser confirms it a little later.", 600, TimeSpan.FromSeconds(30)),
        new("quickPoll", "Answer a 2-minute poll", "Five quick questions about games.", 120, TimeSpan.Zero),
        new("newsletter", "Join the Fox Weekly letter", "Confirm your address to finish.", 80, TimeSpan.Zero),
    ];
}
