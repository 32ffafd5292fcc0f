using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Ui;

namespace Zentarra.Cloud;

/// <summary>
/// A points label any screen can carry: "N PTS" of the current record, kept up to date. The
/// gateway replaces the shared record at every change of the player's document, so the label
/// moves its one listener to the record in use; it removes only its own listener when it goes.
/// </summary>
public sealed class PointUIController : Component
{
    public Label pointsText = null!;

    private User? _listened;

    protected override void Awake() => Show(User.instance?.TotalPoints);

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    protected override void OnDestroy() => Listen(null);

    private void Follow()
    {
        var current = User.instance;
        if (ReferenceEquals(current, _listened)) return;
        Listen(current);
        Show(current?.TotalPoints);
    }

    private void Listen(User? user)
    {
        if (_listened != null) _listened.OnPointsChange -= OnPointsChange;
        _listened = user;
        if (user != null) user.OnPointsChange += OnPointsChange;
    }

    private void OnPointsChange(string total) => Show(total);

    private void Show(string? total)
    {
        var text = (total ?? "0") + " PTS";
        if (pointsText.Text != text) pointsText.Text = text;
    }
}
