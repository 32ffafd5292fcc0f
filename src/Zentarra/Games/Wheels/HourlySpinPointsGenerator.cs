using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;

namespace Zentarra.Games.Wheels;

/// <summary>
/// Fills a wheel screen's rings once, when the screen starts: distinct random points on most circles,
/// a fox icon on the others, and the centre circle moved into ring three as its last circle. Every
/// opening of the screen draws afresh.
/// </summary>
public sealed class HourlySpinPointsGenerator : Component
{
    /// <summary>Name of the fox icon a fox circle carries.</summary>
    public const string FoxIconName = "foxIcon";

    public GameType gameType = GameType.Houlry;
    /// <summary>Point ranges per ring; the wheel's own data (<see cref="WheelNumbers"/>) when left empty.</summary>
    public List<CircleNumbersConfig>? levelOne, levelTwo, levelThree;
    /// <summary>Ring-three circle index to the number written on it.</summary>
    public readonly Dictionary<int, int> levelThreeDic = new();
    /// <summary>Ring-three circle indices ordered by their number, smallest first.</summary>
    public readonly List<int> levelThreeIndex = new();
    public Node levelOneGrids = null!, levelTwoGrids = null!, levelThereGrids = null!;
    /// <summary>The centre circle, moved into ring three at start.</summary>
    public Node? center1MPoint;
    /// <summary>Icon templates for fox circles; a drawn fox when not set.</summary>
    public Node? plainFox, yellowFox;
    /// <summary>Raised once all rings are filled.</summary>
    public readonly UiEvent0 onGenerateCompleted = new();

    /// <summary>The random source of the draws; the app's own when not set.</summary>
    public IRandom? random;

    public bool IsGenerated { get; private set; }

    private IRandom Random => random ?? App.Random;

    protected override void Start() => Generate();

    /// <summary>Fills the rings (once) and raises <see cref="onGenerateCompleted"/>.</summary>
    public void Generate()
    {
        if (IsGenerated) return;
        IsGenerated = true;
        var data = WheelNumbers.For(gameType);
        GenerateNumbers(data.LevelOneNumbered, WheelNumbers.RingOneCircles, levelOneGrids, levelOne ?? [.. data.LevelOne]);
        GenerateNumbers(data.LevelTwoNumbered, WheelNumbers.RingTwoCircles, levelTwoGrids, levelTwo ?? [.. data.LevelTwo]);
        GenerateNumbers(data.LevelThreeNumbered, WheelNumbers.RingThreeCircles, levelThereGrids, levelThree ?? [.. data.LevelThree]);
        if (center1MPoint != null)
        {
            center1MPoint.SetParent(levelThereGrids);
            if (FirstLabel(center1MPoint) is { } centre && centre.Text.Length == 0) centre.Text = data.CentreText;
        }
        onGenerateCompleted.Invoke();
    }

    /// <summary>
    /// Draws <paramref name="count"/> distinct positions below <paramref name="maxRange"/> and as many
    /// distinct numbers from the ranges of <paramref name="level"/>, pairs them in drawing order, writes
    /// the numbers and puts a fox on every circle left out.
    /// </summary>
    public void GenerateNumbers(int count, int maxRange, Node grid, IReadOnlyList<CircleNumbersConfig> level)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(level);
        var circles = Math.Min(maxRange, grid.Children.Count);
        if (count > circles)
        {
            App.Log.Error($"Ring '{grid.Name}' has {circles} circles for {count} numbers; only {circles} are written.");
            count = circles;
        }
        var positions = new List<int>(count);
        var taken = new HashSet<int>();
        while (positions.Count < count)
        {
            var p = Random.Range(0, circles);
            if (taken.Add(p)) positions.Add(p);
        }

        var numbers = new List<int>(count);
        var drawn = new HashSet<int>();
        foreach (var range in level)
        {
            var target = Math.Min(range.count, count);
            var room = Room(range, drawn);
            if (drawn.Count + room < target)
            {
                App.Log.Error($"Ring '{grid.Name}': range [{range.minValue}, {range.maxValue}) cannot reach {range.count} distinct numbers; it adds what it can.");
                target = drawn.Count + room;
            }
            while (drawn.Count < target)
            {
                var v = Random.Range(range.minValue, range.maxValue);
                if (drawn.Add(v)) numbers.Add(v);
            }
        }

        var culture = CultureInfo.CurrentCulture;
        for (var k = 0; k < positions.Count && k < numbers.Count; k++)
        {
            var circle = grid.GetChild(positions[k]);
            if (FirstLabel(circle) is { } label) label.Text = numbers[k].ToString("n0", culture);
            if (count == WheelNumbers.RingThreeCircles && ReferenceEquals(grid, levelThereGrids))
                levelThreeDic[positions[k]] = numbers[k];
        }

        for (var i = 0; i < grid.Children.Count; i++)
            if (i < maxRange && !taken.Contains(i)) AddFox(grid.GetChild(i), yellow: level.Count == 2);

        if (ReferenceEquals(grid, levelThereGrids))
        {
            levelThreeIndex.Clear();
            levelThreeIndex.AddRange(levelThreeDic.OrderBy(e => e.Value).Select(e => e.Key));
        }
    }

    /// <summary>Puts the fox icon on every circle of <paramref name="grid"/> named by <paramref name="indexs"/>.</summary>
    public void GenerateFoxIcon(IEnumerable<int> indexs, Node grid)
    {
        foreach (var i in indexs) AddFox(grid.GetChild(i), yellow: false);
    }

    public void GenerateYellowFoxIcon(IEnumerable<int> indexs, Node grid)
    {
        foreach (var i in indexs) AddFox(grid.GetChild(i), yellow: true);
    }

    /// <summary>Whether <paramref name="circle"/> carries a fox icon.</summary>
    public static bool HasFox(Node circle)
    {
        foreach (var child in circle.Children)
            if (child.Name == FoxIconName && !child.IsDestroyed) return true;
        return false;
    }

    private void AddFox(Node circle, bool yellow)
    {
        if (HasFox(circle)) return;
        var template = yellow ? yellowFox : plainFox;
        if (template != null)
        {
            var icon = Node.Instantiate(template, circle, FoxIconName);
            icon.SetActive(true);
        }
        else
        {
            WheelFoxIcon.Create(circle, FoxIconName, yellow);
        }
    }

    // Values of the range not yet drawn: how far the running total can still grow from it.
    private static int Room(CircleNumbersConfig range, HashSet<int> drawn)
    {
        if (range.maxValue <= range.minValue) return 0;
        long room = (long)range.maxValue - range.minValue;
        foreach (var v in drawn) if (v >= range.minValue && v < range.maxValue) room--;
        return (int)Math.Min(room, int.MaxValue);
    }

    internal static Label? FirstLabel(Node circle)
    {
        var own = circle.GetComponent<Label>();
        if (own != null) return own;
        foreach (var child in circle.Children)
            if (child.GetComponent<Label>() is { } label) return label;
        return null;
    }
}
