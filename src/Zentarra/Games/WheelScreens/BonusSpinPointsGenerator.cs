using System.Globalization;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;

namespace Zentarra.Games.WheelScreens;

/// <summary>
/// Picks one of the bonus wheel's six ring layouts (3 to 8 circles) for the visit and writes distinct
/// numbers on it, the largest on circle 0.
/// </summary>
public sealed class BonusSpinPointsGenerator : Component
{
    public const int Layouts = 6;
    /// <summary>The bonus wheel's points: at least eight distinct values, as the largest layout needs.</summary>
    public static readonly CircleNumbersConfig DefaultRange = new(100, 1_000, 8);

    /// <summary>Six layouts; layout k holds k + 3 circles.</summary>
    public Node bonusPanel = null!;
    public List<CircleNumbersConfig> bonusLevel = [DefaultRange];
    public int gameTypeIndex;
    public ProbabilityController? probabilityController;
    public readonly UiEvent0 onGenerateCompleted = new();

    public bool IsGenerated { get; private set; }

    protected override void Awake() => probabilityController ??= GetComponent<ProbabilityController>();

    protected override void Start() => GenerateNumbers();

    public void GenerateNumbers()
    {
        if (IsGenerated) return;
        IsGenerated = true;
        gameTypeIndex = App.Random.Range(0, Layouts);
        for (var i = 0; i < bonusPanel.Children.Count; i++) bonusPanel.GetChild(i).SetActive(i == gameTypeIndex);
        var layout = gameTypeIndex < bonusPanel.Children.Count ? bonusPanel.GetChild(gameTypeIndex) : null;
        var wanted = gameTypeIndex + 3;
        var range = bonusLevel.Count > 0 ? bonusLevel[0] : DefaultRange;
        var room = Math.Max(0, range.maxValue - range.minValue);
        if (room < wanted)
        {
            App.Log.Error($"The bonus range [{range.minValue}, {range.maxValue}) cannot write {wanted} distinct numbers; it writes {room}.");
            wanted = room;
        }
        var numbers = new HashSet<int>();
        while (numbers.Count < wanted) numbers.Add(App.Random.Range(range.minValue, range.maxValue));
        var ordered = numbers.OrderByDescending(v => v).ToList();
        if (layout != null)
        {
            for (var i = 0; i < ordered.Count && i < layout.Children.Count; i++)
            {
                var circle = layout.GetChild(i);
                // The cell keeps the whole amount; the label shows it as plain digits.
                if (circle.GetComponent<ClaimCell>() is { } cell) cell.SetAmount(ordered[i]);
                else if (HourlySpinPointsGenerator.FirstLabel(circle) is { } label) label.Text = ordered[i].ToString(CultureInfo.InvariantCulture);
            }
        }
        onGenerateCompleted.Invoke();
    }
}
