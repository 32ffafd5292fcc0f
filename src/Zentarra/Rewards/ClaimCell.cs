using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;

namespace Zentarra.Rewards;

/// <summary>
/// What both kinds of claim cell share: a result cell of a wheel screen that, once its wheel has lit it,
/// opens the claim dialog for its amount and pays it when the player confirms.
/// </summary>
public abstract class ClaimCell : Component
{
    /// <summary>The tag of the wheel's object, where the cells find the wheel, its logger and its claim guard.</summary>
    public const string WheelTag = "SpinController";

    public DialogSystem? dialogSystem;
    public IActivities? activities;
    /// <summary>The cell's picture at start; a cell showing another picture is selected (lit).</summary>
    public Engine.Ui.Sprite? defaultSprite;
    /// <summary>The amount label (the cell's first child), as digits.</summary>
    public Label? pointText;
    /// <summary>Raised when the player confirms the claim.</summary>
    public readonly UiEvent0 onClaimButtonClicked = new();
    /// <summary>Which wheel pays, for the ledger.</summary>
    public PointsSource source = PointsSource.HourlyWheel;

    private long? _amount;
    private Picture? _picture;
    private Button? _button;
    private Node? _wheel;
    private ClaimGuard? _guard;
    private Action? _tap;

    /// <summary>True when the cell's current picture differs from its default one.</summary>
    public bool IsSelected => _picture != null && !ReferenceEquals(_picture.Sprite, defaultSprite);

    /// <summary>The whole amount the cell pays; read once from its label when not given.</summary>
    public long? Amount => _amount ?? ReadLabel();

    /// <summary>Gives the cell its amount and shows it as plain digits.</summary>
    public void SetAmount(long points)
    {
        _amount = points;
        if (pointText != null) pointText.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a payment of this cell is under way.</summary>
    public bool IsPaying { get; private set; }

    protected abstract UiEvent0? WheelClaimEvent { get; }
    protected abstract bool WheelIsSpinning { get; }
    protected abstract void FindWheel(Node wheel);

    protected Node? Wheel => _wheel;
    protected ClaimGuard? Guard => _guard;

    protected override void Start()
    {
        _picture = GetComponent<Picture>();
        _button = GetComponent<Button>();
        defaultSprite ??= _picture?.Sprite;
        pointText ??= FirstLabel();
        dialogSystem ??= App.FindComponent<DialogSystem>();
        _wheel = App.FindWithTag(WheelTag);
        if (_wheel != null)
        {
            activities ??= _wheel.GetComponent<IActivities>();
            _guard = ClaimGuard.On(_wheel);
            FindWheel(_wheel);
        }
        _tap = Tap;
        WheelClaimEvent?.AddListener(_tap);
        _button?.OnClick.AddListener(_tap);
    }

    protected override void OnDestroy()
    {
        if (_tap == null) return;
        WheelClaimEvent?.RemoveListener(_tap);
        _button?.OnClick.RemoveListener(_tap);
    }

    // The wheel's claim event taps every cell; only the lit one answers.
    private void Tap()
    {
        if (WheelIsSpinning) return;
        GetPoints();
    }

    /// <summary>Opens the claim dialog for this cell when it is lit and carries an amount.</summary>
    public abstract void GetPoints();

    /// <summary>Pays the amount in one commit; the effect plays only once the points are in.</summary>
    protected async void Pay(long amount, string activityText, Action onPaid)
    {
        var dialogs = dialogSystem;
        var gateway = FirebaseController.instance;
        if (gateway == null || dialogs == null)
        {
            App.Log.Error($"Claim on '{Node.FullPath}': no gateway or dialog layer; nothing paid.");
            _guard?.Release();
            return;
        }
        IsPaying = true;
        dialogs.ShowLoading();
        var result = await gateway.MovePointsAsync(new PointsMove(amount, source) { Reference = Node.Name });
        IsPaying = false;
        if (IsDestroyed) return;
        dialogs.ResetAnimationStates();
        if (!result.Succeeded)
        {
            _guard?.Release();
            dialogs.ShowFail(result.Message ?? "Update Error");
            return;
        }
        activities?.LogActivity(activityText + amount.ToString(CultureInfo.InvariantCulture), ActivityType.ClaimPoints);
        onPaid();
        ClaimAnimationController.Find(App)?.PlayAnimation(amount);
    }

    protected static string Digits(long amount) => amount.ToString(CultureInfo.InvariantCulture) + " PTS";

    private Label? FirstLabel()
    {
        foreach (var child in Node.Children)
            if (child.GetComponent<Label>() is { } label) return label;
        return null;
    }

    // A label written by someone else: a whole number in the machine's culture or plain digits.
    private long? ReadLabel()
    {
        var text = pointText?.Text;
        if (string.IsNullOrWhiteSpace(text)) return null;
        const NumberStyles whole = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowThousands;
        if (long.TryParse(text, whole, CultureInfo.CurrentCulture, out var local)) return local;
        if (long.TryParse(text, whole, CultureInfo.InvariantCulture, out var plain)) return plain;
        return null;
    }
}
