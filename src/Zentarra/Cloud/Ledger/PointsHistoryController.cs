using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// The points history: the newest page of the signed-in player's ledger when the screen opens, the next
/// older page each time the list is scrolled near its end. Only pages are read, never the whole ledger.
/// </summary>
public sealed class PointsHistoryController : Component
{
    public const int PageSize = 20;

    /// <summary>How close to the end of the list (in canvas units) the next page is read.</summary>
    public const float LoadAhead = 160;

    public ScrollList historyList = null!;
    /// <summary>The rows of <see cref="historyList"/>: only those in view are built, as copies of its row template.</summary>
    public VirtualList historyRows = null!;
    public Label emptyText = null!;
    public Label loadingText = null!;

    private readonly CancellationTokenSource _closed = new();
    private long _oldest = long.MaxValue;
    private bool _reading;
    private bool _atEnd;
    private readonly List<LedgerRow> _rows = new();

    /// <summary>Rows read so far.</summary>
    public int RowCount => _rows.Count;

    private GameServices Services => GameServices.Current;

    protected override void Awake() => historyRows.Bind = BindRow;

    protected override void Start() => ReadPage(first: true);

    protected override void Update()
    {
        if (!_reading && !_atEnd && _rows.Count > 0 && historyList.ScrollY >= historyList.MaxScroll - LoadAhead)
            ReadPage(first: false);
    }

    protected override void OnDestroy() => _closed.Cancel();

    private async void ReadPage(bool first)
    {
        var uid = Services.Auth.CurrentUser?.Uid;
        if (uid == null)
        {
            Show(emptyText, "Sign in to see your points history.");
            _atEnd = true;
            return;
        }
        _reading = true;
        loadingText.Node.SetActive(true);
        IReadOnlyList<LedgerEntry> page;
        try
        {
            page = first
                ? await LedgerReader.NewestAsync(Services.Db, uid, PageSize, _closed.Token)
                : await LedgerReader.OlderThanAsync(Services.Db, uid, _oldest, PageSize, _closed.Token);
        }
        catch (Exception e)
        {
            if (_closed.IsCancellationRequested) return;
            App.Log.Error("Reading the points history failed: " + FirebaseController.Innermost(e).Message);
            loadingText.Node.SetActive(false);
            _reading = false;
            // A later scroll tries the next page again; an empty list says why it is empty.
            if (_rows.Count == 0)
                Show(emptyText, "Your points history could not be loaded. " + FirebaseController.FailureText(e));
            return;
        }
        if (_closed.IsCancellationRequested || IsDestroyed) return;
        loadingText.Node.SetActive(false);
        _reading = false;
        foreach (var entry in page)
            AddRow(entry);
        historyRows.SetCount(_rows.Count);
        if (page.Count < PageSize || _oldest <= 1)
            _atEnd = true;
        if (_rows.Count == 0)
            Show(emptyText, "No points yet. Every win, bet and cash-out will show up here.");
    }

    private void AddRow(LedgerEntry entry)
    {
        if (entry.Number > 0) _oldest = Math.Min(_oldest, entry.Number);
        _rows.Add(LedgerRow.From(entry, Services.LocalZone));
    }

    private void BindRow(Node row, int index)
    {
        var text = _rows[index];
        row.FindChild("sourceText")!.Require<Label>().Text = text.Source;
        row.FindChild("dateText")!.Require<Label>().Text = text.Date;
        var amount = row.FindChild("amountText")!.Require<Label>();
        amount.Text = text.Amount;
        amount.Color = text.Gain ? Ui.Theme.Positive : Ui.Theme.Negative;
        row.FindChild("balanceText")!.Require<Label>().Text = text.Balance;
    }

    private static void Show(Label label, string text)
    {
        label.Text = text;
        label.Node.SetActive(true);
    }

    /// <summary>Back to the main screen.</summary>
    public void GoToMainScene() => App.LoadScreen(Account.LoginUIController.MainSceneName);
}
