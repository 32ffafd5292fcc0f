/*
 * Drives one bet screen for the bet tests on top of a SignedInGame. The constructor signs in,
 * waits for the first settings snapshot and opens the screen; a test then typically calls SetOdds,
 * Bet, TapSpin and WaitForOutcome in that order and reads back the stored total, the ledger and
 * the activities. Panel and Spinner are looked up in the app at each use, so they follow the
 * screen when it is loaded again.
 */
using Zentarra.Account;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Bets;
using Zentarra.Platform.Database;
using Zentarra.Tests.Cloud;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Bets;

/// <summary>
/// A signed-in player with points on one bet game's screen, following the real settings document.
/// Everything happens through taps and typing, as a player would.
/// </summary>
public sealed class BetGame : IDisposable
{
    public BetGame(string screen, string totalPoints = "10000")
    {
        Signed = new SignedInGame(totalPoints);
        Signed.OnMain(() => SettingController.ListenChanges());
        Signed.Pump(() => SettingController.IsLoaded, "the first settings snapshot");
        Screen = screen;
        Open();
    }

    public SignedInGame Signed { get; }
    public GameHarness Game => Signed.Game;
    public App App => Signed.App;
    public string Screen { get; }
    public BetPanelController Panel => App.FindComponent<BetPanelController>()!;
    public BetSpinGame Spinner => App.FindComponent<BetSpinGame>()!;
    public string SettingsPath => "settings/" + Game.Services.Game.Config.SettingsDocumentId;

    public void Open()
    {
        App.LoadScreen(Screen);
        Game.Host.Step(2);
    }

    /// <summary>
    /// x2 is written even when null, while a null x3 or x5 leaves that setting as it was. Waiting
    /// until the game's settings hold the same values keeps a following spin from using the old
    /// odds; Equals compares type as well as number, so 45L matches a long and not an int.
    /// </summary>
    public void SetOdds(object? x2, object? x3 = null, object? x5 = null)
    {
        var fields = new Dictionary<string, object?> { ["digerProbabiltyOne"] = x2 };
        if (x3 != null) fields["digerProbabiltyTwo"] = x3;
        if (x5 != null) fields["digerProbabiltyThree"] = x5;
        SignedInGame.Run(() => Signed.Store.UpdateAsync(SettingsPath, fields));
        Signed.Pump(() => SettingController.settings is { } map
            && fields.All(f => map.TryGetValue(f.Key, out var v) && Equals(v, f.Value)), "the odds to arrive");
    }

    /// <summary>Chooses a side and types the stake.</summary>
    public void Bet(Bet side, string stake)
    {
        Game.Host.TapId(side == Games.Bets.Bet.Left ? nameof(BetPanelController.SeletLeft) : nameof(BetPanelController.SelectRight));
        var field = Game.Host.Get<TextInput>("betInputField");
        // A stake left from an earlier bet is cleared first so that the new one is not mixed with
        // it.
        if (field.Text.Length > 0) Signed.OnMain(() => field.Text = "");
        Game.Host.Type("betInputField", stake);
        Game.Host.Step();
    }

    public void TapSpin() => Game.Host.TapId(nameof(BetSpinGame.Spin));

    /// <summary>Waits for the spin's outcome pop-up.</summary>
    public void WaitForOutcome() =>
        Game.WaitUntil(() => Panel.State is BetState.Won or BetState.Lost && Game.Host.IsVisible(OutcomeId()), "the outcome pop-up", 30);

    /// <summary>
    /// A win at X5 cannot ride on, so it is claimed with a button of its own; the X2 and X3 wins
    /// share the other one.
    /// </summary>
    private string OutcomeId() => Panel.State == BetState.Lost ? "failButton"
        : Panel.WonStage == Multipler.X5 ? "claimBUtton"
        : "imageWithclaimBtton";

    /// <summary>Lets pop-ups go and the frames settle.</summary>
    public void Settle(double seconds = 3) => Game.Host.Advance(TimeSpan.FromSeconds(seconds));

    public string StoredTotal => PointsText.FromStored(Signed.Stored()["totalPoints"])!;

    /// <summary>The bet's movements in the ledger (the opening balance left out).</summary>
    public IReadOnlyList<(long Amount, string Source)> Ledger() =>
        SignedInGame.Run(() => Signed.Store.GetCollectionAsync(PointsLedger.CollectionPath(Signed.UserId)))
            .Select(d => ((long)d["amount"]!, (string)d["source"]!))
            .Where(e => e.Item2 != PointsSource.Opening.StoredName()).ToList();

    /// <summary>
    /// A description that is missing or not text counts as empty, so the list keeps one entry per
    /// activity.
    /// </summary>
    public IReadOnlyList<string> Activities() =>
        SignedInGame.Run(() => Signed.Store.GetCollectionAsync("activities"))
            .Select(d => d.Fields.TryGetValue("description", out var v) ? v as string ?? "" : "").ToList();

    public void Dispose() => Signed.Dispose();
}
