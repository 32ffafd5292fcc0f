using Zentarra.Cloud;

namespace Zentarra.Games.Wheels;

/// <summary>
/// The points written on one wheel's rings: per ring the ranges the generator draws from, and the
/// centre circle's prize. Every level-three number beats every number of rings one and two, and the
/// centre beats them all.
/// </summary>
public sealed record WheelNumbers(
    GameType GameType,
    IReadOnlyList<CircleNumbersConfig> LevelOne,
    IReadOnlyList<CircleNumbersConfig> LevelTwo,
    IReadOnlyList<CircleNumbersConfig> LevelThree,
    int CentrePoints)
{
    /// <summary>Circles per ring before the centre joins ring three.</summary>
    public const int RingOneCircles = 24, RingTwoCircles = 8, RingThreeCircles = 3;

    public static readonly WheelNumbers Hourly = new(GameType.Houlry,
        LevelOne: [new(10, 50, 10), new(50, 120, 20)],
        LevelTwo: [new(150, 250, 3), new(250, 400, 5), new(400, 600, 7)],
        LevelThree: [new(1_000, 2_000, 1), new(2_000, 3_500, 2), new(3_500, 5_000, 3)],
        CentrePoints: 25_000);

    public static readonly WheelNumbers Huge = new(GameType.Huge,
        LevelOne: [new(100, 300, 10), new(300, 700, 22)],
        LevelTwo: [],
        LevelThree: [new(2_500, 5_000, 1), new(5_000, 8_000, 2), new(8_000, 12_000, 3)],
        CentrePoints: 100_000);

    /// <summary>Every wheel screen's data.</summary>
    public static IReadOnlyList<WheelNumbers> All { get; } = [Hourly, Huge];

    public static WheelNumbers For(GameType type) => type == GameType.Huge ? Huge : Hourly;

    /// <summary>Numbered circles of ring one: the huge wheel has fewer foxes.</summary>
    public int LevelOneNumbered => GameType == GameType.Huge ? 22 : 20;

    /// <summary>Numbered circles of ring two: none on the huge wheel, which never plays it.</summary>
    public int LevelTwoNumbered => GameType == GameType.Huge ? 0 : 7;

    public int LevelThreeNumbered => RingThreeCircles;

    /// <summary>The centre circle's text, as the claim reads it back.</summary>
    public string CentreText => CentrePoints.ToString("n0", System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>
    /// What is wrong with this data, if anything: a running total the ranges cannot reach (the draw
    /// would never finish), totals that fall or leave circles without a number, empty or inverted
    /// ranges, and a level three that does not beat the other levels.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        CheckRing("ring one", LevelOne, LevelOneNumbered, problems);
        CheckRing("ring two", LevelTwo, LevelTwoNumbered, problems);
        CheckRing("ring three", LevelThree, LevelThreeNumbered, problems);
        var lowerBest = Math.Max(Largest(LevelOne), Largest(LevelTwo));
        if (LevelThree.Count > 0 && LevelThree.Min(r => r.minValue) <= lowerBest)
            problems.Add($"ring three can write {LevelThree.Min(r => r.minValue)}, not above the {lowerBest} of rings one and two");
        if (CentrePoints <= Largest(LevelThree))
            problems.Add($"the centre's {CentrePoints} does not beat ring three's {Largest(LevelThree)}");
        return problems;
    }

    private static int Largest(IReadOnlyList<CircleNumbersConfig> ranges) => ranges.Count == 0 ? 0 : ranges.Max(r => r.maxValue - 1);

    private static void CheckRing(string ring, IReadOnlyList<CircleNumbersConfig> ranges, int numbered, List<string> problems)
    {
        if (numbered == 0)
        {
            if (ranges.Count > 0) problems.Add($"{ring} has no numbered circles but {ranges.Count} ranges");
            return;
        }
        var reachable = new HashSet<int>();
        var previous = 0;
        foreach (var range in ranges)
        {
            if (range.maxValue <= range.minValue)
                problems.Add($"{ring}: range [{range.minValue}, {range.maxValue}) is empty");
            if (range.minValue <= 0)
                problems.Add($"{ring}: range [{range.minValue}, {range.maxValue}) can write a number that pays nothing");
            if (range.count < previous)
                problems.Add($"{ring}: running total {range.count} falls below the earlier {previous}");
            for (var v = range.minValue; v < range.maxValue && reachable.Count < range.count; v++) reachable.Add(v);
            if (range.count > reachable.Count)
                problems.Add($"{ring}: running total {range.count} exceeds the {reachable.Count} distinct numbers its ranges can write");
            previous = Math.Max(previous, range.count);
        }
        if (previous != numbered)
            problems.Add($"{ring}: the ranges write {previous} numbers for {numbered} numbered circles");
    }
}
