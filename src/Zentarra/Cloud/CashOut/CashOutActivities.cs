using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The player's past cash-outs, newest first, one row each (only the rows in view are built). It
/// follows the history: a new request and an operator's change (paid, rejected) show without
/// leaving the screen.
/// </summary>
public sealed class CashOutActivities : Component
{
    /// <summary>The rows; each a copy of the row template: 0 the title label, 1 the status label, 2 the detail label.</summary>
    public VirtualList list = null!;
    /// <summary>Shown while the history is empty.</summary>
    public Node? emptyText;

    private IDisposable? _listener;

    /// <summary>The rows now shown.</summary>
    public IReadOnlyList<CashOutRow> Rows { get; private set; } = [];

    protected override void Awake() => list.Bind = BindRow;

    protected override void Start() => GetCashOut();

    /// <summary>Starts following the history; each result replaces the rows.</summary>
    public void GetCashOut()
    {
        _listener?.Dispose();
        _listener = FirebaseController.instance?.ListenCashOuts(Show, e => App.Log.Error("Cash-out history: " + e.Message));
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
        list.SetCount(Rows.Count);
        emptyText?.SetActive(Rows.Count == 0);
    }

    private void BindRow(Node node, int index)
    {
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
