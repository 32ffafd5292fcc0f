/*
 * Brings a launched game to the cash-out screen and gives the tests their actions, waits and views
 * of the stored documents. The constructor seeds the account, signs in, waits for the hub to
 * become idle and only then opens the screen. State is read afresh from the game or the store on
 * each access, so assertions see the present values. The kit owns the game and disposes it.
 */
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Platform.Database;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.CashOut;

/// <summary>A signed-in player on the cash-out screen of the whole game, reached the way a player does.</summary>
internal sealed class CashOutScreenKit : IDisposable
{
    public const string Email = "cash.fox@example.com";
    public const string Faucet = "fox@faucet.example";
    public const string Wallet = "bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4";

    public CashOutScreenKit(string totalPoints, IDictionary<string, object?>? fields = null, Action<GameHarness>? beforeOpening = null)
    {
        Game = new GameHarness().Launch();
        var document = new Dictionary<string, object?> { ["totalPoints"] = totalPoints };
        // Extra fields are copied last, so a totalPoints among them replaces the argument.
        foreach (var (k, v) in fields ?? new Dictionary<string, object?>()) document[k] = v;
        UserId = SeedAccount(Game, Email, document);
        ToForms(Game);
        SignIn(Game, Email);
        Game.WaitForScreen("MainScene", 15);
        ToHubIdle();
        // Runs signed in but before the screen opens, so data written here is already stored when
        // the screen first reads it.
        beforeOpening?.Invoke(Game);
        Game.Host.TapId("OpenCashOut");
        Game.WaitForScreen(CashOutScreen.ScreenName);
        Game.Host.Step(3);
    }

    public GameHarness Game { get; }
    public string UserId { get; }
    /// <summary>
    /// Looked up on each access, so it finds the controller of a later visit too; away from the
    /// screen it throws, as do the members built on it.
    /// </summary>
    public CashoutUIController Screen => Game.App.FindComponent<CashoutUIController>() ?? throw new InvalidOperationException("Not on the cash-out screen.");

    /// <summary>Waits for the hub's own time check to end, so its overlay covers nothing.</summary>
    public void ToHubIdle()
    {
        Game.WaitForVisible("trustedTimeText", 15);
        var dialogs = Game.App.FindComponent<Zentarra.Games.Dialogs.DialogSystem>()!;
        WaitReal(Game, () => IsDown(dialogs.loadingAnimator), "the hub's loading overlay to go");
    }

    public void Tap(string id) => Game.Host.TapId(id);

    /// <summary>Taps the cash-out button and waits (real time: the trusted-time request is a real one) until the attempt has ended.</summary>
    public void CashOutAndWait()
    {
        Tap("CashOut");
        WaitUntilSettled();
    }

    /// <summary>
    /// A refused attempt ends with the overlay down and the button usable again. A successful one
    /// leaves the button off, so the success dialog has to count as an end as well.
    /// </summary>
    public void WaitUntilSettled() =>
        WaitReal(Game, () => IsDown(Screen.dialogSystem.loadingAnimator) && Screen.claimButton.Interactable
            || IsUp(Screen.dialogSystem.successAnimator), "the cash-out attempt to end");

    public string FailText => Screen.dialogSystem.failMessage.Text;
    /// <summary>
    /// The trigger counts too, since it can be set before the animator has reached the shown state.
    /// </summary>
    public bool FailShown => IsUp(Screen.dialogSystem.failAnimator) || Screen.dialogSystem.failAnimator.IsTriggerSet("showFail");
    public bool SuccessShown => IsUp(Screen.dialogSystem.successAnimator);

    public DocumentSnapshot User() => Document(Game, UserId);
    public IReadOnlyList<DocumentSnapshot> History() => Run(() => Game.Services.Store.GetCollectionAsync(CashOutRequest.HistoryPath(UserId)));
    public IReadOnlyList<DocumentSnapshot> Queue() => Run(() => Game.Services.Store.GetCollectionAsync("cashouts"));
    public IReadOnlyList<DocumentSnapshot> Ledger() => Run(() => Game.Services.Store.GetCollectionAsync($"users/{UserId}/ledger"));

    /// <summary>Every document of the request is there (one each) or none is.</summary>
    public bool AllOrNothing(out bool written)
    {
        // Only ledger entries whose source is cashOut are counted, so other entries do not upset
        // the comparison.
        var counts = new[] { History().Count, Queue().Count, Ledger().Count(e => e["source"] as string == "cashOut") };
        written = counts[0] == 1;
        // Counts of 1, 1, 1 or 0, 0, 0 pass; 1, 1, 0 is a partial write and 2, 2, 2 a duplicate
        // request, and both fail.
        return counts.All(c => c == counts[0]) && counts[0] <= 1;
    }

    public void Dispose() => Game.Dispose();
}
