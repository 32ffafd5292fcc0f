using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The player's past cash-outs, newest first, one row each. It follows the history: a new request
/// and an operator's change (paid, rejected) show without leaving the screen.
/// </summary>
public sealed class CashOutActivities : Component
{
    /// <summary>One row; children: 0 the title label, 1 the status label, 2 the detail label.</summary>
    public Node cashoutListItem = null!;
    /// <summary>Where the rows are added.</summary>
    public Node parent = null!;
    /// <summary>Shown while the history is empty.</summary>
    public Node? emptyText;

    private IDisposable? _listener;

    /// <summary>The rows now shown.</summary>
    public IReadOnlyList<CashOutRow> Rows { get; private set; } = [];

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
        var rows = docs.Select(d => CashOutRow.From(d, zone)).ToList();
        for (var i = parent.ChildCount - 1; i >= 0; i--)
            parent.GetChild(i).Destroy();
        foreach (var row in rows)
        {
            var node = Node.Instantiate(cashoutListItem, parent);
            node.SetActive(true);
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
        Rows = rows;
        emptyText?.SetActive(rows.Count == 0);
    }
}
