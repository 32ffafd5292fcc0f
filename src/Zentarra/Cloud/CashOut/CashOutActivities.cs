using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The player's past cash-outs, newest first, one row each (only the rows in view are built). It
/// follows the history: a new request and an operator's change (paid, rejected) show without
/// leaving the screen. It follows the newest page and widens to older ones as the end of the list
/// comes into view.
/// </summary>
public sealed class CashOutActivities : Component
{
    /// <summary>The rows; each a copy of the row template: 0 the title label, 1 the status label, 2 the detail label.</summary>
    public VirtualList list = null!;
    /// <summary>Shown while the history is empty.</summary>
    public Node? emptyText;

    /// <summary>How many of the newest requests are followed first, and how many more each time the end is near.</summary>
    public const int PageSize = 20;

    private IDisposable? _listener;
    private int _limit = PageSize;
    private bool _widening;
    private bool _nearEnd;

    /// <summary>Whether older requests remain beyond the rows shown.</summary>
    public bool HasMore { get; private set; }

    /// <summary>The rows now shown.</summary>
    public IReadOnlyList<CashOutRow> Rows { get; private set; } = [];

    protected override void Awake() => list.Bind = BindRow;

    protected override void Start() => GetCashOut();

    /// <summary>Starts following the newest page of the history; each result replaces the rows.</summary>
    public void GetCashOut()
    {
        _listener?.Dispose();
        _listener = FirebaseController.instance?.ListenCashOuts(Show, e => App.Log.Error("Cash-out history: " + e.Message), _limit);
    }

    /// <summary>Follows one more page of older requests as well; the rows shown stay until it answers.</summary>
    public void ShowMore()
    {
        if (!HasMore || _widening || IsDestroyed) return;
        _widening = true;
        _limit = Rows.Count + PageSize;
        GetCashOut();
    }

    protected override void Update()
    {
        if (!_nearEnd) return;
        _nearEnd = false;
        ShowMore();
    }

    protected override void OnDestroy()
    {
        _listener?.Dispose();
        _listener = null;
    }

    private void Show(IReadOnlyList<DocumentSnapshot> docs)
    {
        if (IsDestroyed) return;
        var zone = GameServices.Current.LocalZone;
        Rows = docs.Select(d => CashOutRow.From(d, zone)).ToList();
        HasMore = docs.Count >= _limit;
        _widening = false;
        list.SetCount(Rows.Count);
        emptyText?.SetActive(Rows.Count == 0);
    }

    private void BindRow(Node node, int index)
    {
        // The end of what is followed comes into view: follow the next page too, after this layout.
        if (index >= Rows.Count - 3 && HasMore) _nearEnd = true;
        var row = Rows[index];
        node.GetChild(0).Require<Label>().Text = row.Title;
        var status = node.GetChild(1).Require<Label>();
        status.Text = row.Status;
        status.Color = row.StatusKey switch
        {
            "paid" => Ui.Theme.Positive,
            "rejected" => Ui.Theme.Negative,
            _ => Ui.Theme.Gold,
        };
        node.GetChild(2).Require<Label>().Text = row.Detail;
    }
}
