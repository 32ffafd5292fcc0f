using Zentarra.Engine;
using Zentarra.Platform.OfferWall;

namespace Zentarra.Local.OfferWall;

/// <summary>
/// An offer wall that runs inside the game window, for when no offer-wall SDK key is configured: a short
/// list of tasks with point values; finishing one credits the player's wall balance (at once, or a little
/// later for tasks the advertiser confirms late). The balance lives per player in the data folder and
/// answers balance, spend and award requests as the real SDK would. While the wall is up the game is
/// told it has lost focus, as a phone would when the wall's page opens.
/// </summary>
public sealed class DemoOfferWall : IOfferWall
{
    public const string Version = "demo-1.0";
    public const string CurrencyName = "Fox Coins";
    /// <summary>Seconds of app time a content request takes.</summary>
    public const double ContentSeconds = 0.5;

    private readonly App _app;
    private readonly string _dataDir;
    private string? _userId;
    private DemoOfferWallPanel? _panel;

    public DemoOfferWall(App app, string dataDir)
    {
        _app = app ?? throw new ArgumentNullException(nameof(app));
        _dataDir = dataDir ?? throw new ArgumentNullException(nameof(dataDir));
    }

    public bool IsConnected { get; private set; }
    public string SdkVersion => Version;
    public OfferWallPrivacy? Privacy { get; private set; }
    public string? UserId => _userId;
    public bool IsShowing => _panel is { IsDestroyed: false };

    public event Action<IOfferWallPlacement>? PlacementRequestSuccess;
    public event Action<IOfferWallPlacement, string>? PlacementRequestFailure;
    public event Action<IOfferWallPlacement>? PlacementContentReady;
    public event Action<IOfferWallPlacement>? PlacementContentShow;
    public event Action<IOfferWallPlacement>? PlacementContentDismiss;
    public event Action<string, int>? CurrencyBalanceResponse;
    public event Action<string>? CurrencyBalanceResponseFailure;
    public event Action<string, int>? SpendCurrencyResponse;
    public event Action<string>? SpendCurrencyResponseFailure;
    public event Action<string, int>? AwardCurrencyResponse;
    public event Action<string>? AwardCurrencyResponseFailure;

    public void Connect(string sdkKey) => IsConnected = true;

    public void SetPrivacy(OfferWallPrivacy privacy) => Privacy = privacy;

    public void SetUserId(string? userId) => _userId = string.IsNullOrEmpty(userId) ? null : userId;

    public IOfferWallPlacement CreatePlacement(string name) => new Placement(this, name ?? throw new ArgumentNullException(nameof(name)));

    public void GetCurrencyBalance() => WithState(
        state => state.CreditDue(_app.Clock.UtcNow),
        state => CurrencyBalanceResponse?.Invoke(CurrencyName, state.Balance),
        error => CurrencyBalanceResponseFailure?.Invoke(error));

    public void SpendCurrency(int amount)
    {
        var spent = false;
        WithState(
            state =>
            {
                if (amount <= 0 || amount > state.Balance) return false;
                state.Balance -= amount;
                return spent = true;
            },
            state =>
            {
                if (spent) SpendCurrencyResponse?.Invoke(CurrencyName, state.Balance);
                else SpendCurrencyResponseFailure?.Invoke($"Cannot spend {amount}: the balance is {state.Balance}.");
            },
            error => SpendCurrencyResponseFailure?.Invoke(error));
    }

    public void AwardCurrency(int amount) => WithState(
        state =>
        {
            if (amount <= 0) return false;
            state.Balance = checked(state.Balance + amount);
            return true;
        },
        state => AwardCurrencyResponse?.Invoke(CurrencyName, state.Balance),
        error => AwardCurrencyResponseFailure?.Invoke(error));

    /// <summary>Marks a task done for the signed-in player; its points reach the balance now or when due.</summary>
    internal void Complete(DemoOffer offer, Action<DemoWallState> done)
    {
        WithState(
            state =>
            {
                if (state.Completed.Contains(offer.Id)) return false;
                state.Completed.Add(offer.Id);
                if (offer.CreditDelay <= TimeSpan.Zero) state.Balance = checked(state.Balance + offer.Points);
                else state.Later.Add(new DemoWallState.LaterCredit(offer.Id, offer.Points, _app.Clock.UtcNow + offer.CreditDelay));
                return true;
            },
            done,
            error => _app.Log.Warn("Demo offer wall: " + error));
    }

    internal void ReadState(Action<DemoWallState> done) => WithState(_ => false, done, error => _app.Log.Warn("Demo offer wall: " + error));

    // The state file is read (and written when changed) off the main thread; answers come on it.
    private void WithState(Func<DemoWallState, bool> change, Action<DemoWallState> answer, Action<string> fail)
    {
        var userId = _userId;
        if (userId == null)
        {
            _app.Post(() => fail("No player is signed in to the offer wall."));
            return;
        }
        var work = Task.Run(() =>
        {
            var state = DemoWallState.Load(_dataDir, userId);
            if (change(state)) state.Save(_dataDir, userId);
            return state;
        });
        _ = Answer(_app.PendingWork.Track(work), answer, fail);
    }

    private async Task Answer(Task<DemoWallState> work, Action<DemoWallState> answer, Action<string> fail)
    {
        DemoWallState state;
        try
        {
            state = await work;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or OverflowException)
        {
            _app.Post(() => fail(e.Message));
            return;
        }
        _app.Post(() => answer(state));
    }

    private void Show(Placement placement)
    {
        if (IsShowing || _app.ScreenRoot == null) return;
        var node = _app.ScreenRoot.AddChild(DemoOfferWallPanel.NodeName);
        _app.Keep(node);
        _panel = DemoOfferWallPanel.Build(node, this, onClosed: () =>
        {
            _panel = null;
            _app.NotifyFocus(true);
            _app.NotifyPause(false);
            PlacementContentDismiss?.Invoke(placement);
        });
        _app.NotifyPause(true);
        _app.NotifyFocus(false);
        PlacementContentShow?.Invoke(placement);
    }

    private sealed class Placement(DemoOfferWall wall, string name) : IOfferWallPlacement
    {
        private bool _requested;

        public string Name => name;
        public bool IsContentReady { get; private set; }

        public void RequestContent()
        {
            if (_requested) return;
            _requested = true;
            _ = Answer();
        }

        private async Task Answer()
        {
            await wall._app.Delay(ContentSeconds);
            if (!wall.IsConnected)
            {
                wall.PlacementRequestFailure?.Invoke(this, "The offer wall is not connected.");
                _requested = false;
                return;
            }
            IsContentReady = true;
            wall.PlacementRequestSuccess?.Invoke(this);
            wall.PlacementContentReady?.Invoke(this);
        }

        public void ShowContent()
        {
            if (!IsContentReady) return;
            // Content is shown once; the game asks for a new placement for the next visit.
            IsContentReady = false;
            wall.Show(this);
        }
    }
}
