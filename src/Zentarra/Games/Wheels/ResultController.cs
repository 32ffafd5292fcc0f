using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Timing;
using Zentarra.Games.Sound;

namespace Zentarra.Games.Wheels;

/// <summary>
/// The visit's results per level (the circles the wheel has landed on), which circles are foxes, and
/// for each run the number of steps after which the light stops: it stops on circle R mod n.
/// A landing on a fox opens the next level; a landing on a number makes it claimable.
/// </summary>
public sealed class ResultController : Component
{
    public const string HourlyFoxOneKey = "hourlyProbabiltyOne", HugeFoxOneKey = "hugeProbabiltyOne";
    public const string HourlyFoxTwoKey = "hourlyProbabiltyTwo", HugeFoxTwoKey = "hugeProbabiltyTwo";
    /// <summary>The centre circle's chance per mille; the same key serves both wheels.</summary>
    public const string CentreKey = "hugeProbabiltyThree";

    public Node levelOneGrid = null!, levelTwoGrid = null!, levelThreeGrid = null!;
    public readonly List<int> levelOneFoxIndexs = new(), levelTwoFoxIndexs = new();
    public readonly List<int> levelOneSpinResults = new(), levelTwoSpinResults = new(), levelThreeSpinResults = new();
    public HourlySpinPointsGenerator spinPointsGenerator = null!;
    public ProbabilityController probabilityController = null!;
    public GameType gameType = GameType.Houlry;

    /// <summary>The random source of the landings; the app's own when not set.</summary>
    public IRandom? random;

    private IRandom Random => random ?? App.Random;

    protected override void Awake()
    {
        spinPointsGenerator ??= GetComponent<HourlySpinPointsGenerator>()!;
        probabilityController ??= GetComponent<ProbabilityController>()!;
        spinPointsGenerator?.onGenerateCompleted.AddListener(GetFoxIndexs);
    }

    protected override void OnDestroy() => spinPointsGenerator?.onGenerateCompleted.RemoveListener(GetFoxIndexs);

    /// <summary>True while a fox circle of ring one is not yet a result: a spin can still open a level.</summary>
    public bool CanPlayGame
    {
        get
        {
            foreach (var fox in levelOneFoxIndexs)
                if (!levelOneSpinResults.Contains(fox)) return true;
            return false;
        }
    }

    public bool IsSelected(int i, LevelType levelType) => ResultsOf(levelType)?.Contains(i) ?? false;

    public void SetResult(int i, LevelType levelType) => ResultsOf(levelType)?.Add(i);

    /// <summary>
    /// Whether the landing on circle <paramref name="i"/> opens the next level; plays the fox's jump and
    /// sound (on level three, the jackpot when the centre is among the results).
    /// </summary>
    public bool IsFoxSelected(int i, LevelType levelType)
    {
        switch (levelType)
        {
            case LevelType.One:
            case LevelType.Two:
            {
                var foxes = levelType == LevelType.One ? levelOneFoxIndexs : levelTwoFoxIndexs;
                if (!foxes.Contains(i)) return false;
                var circle = RingOf(levelType).GetChild(i);
                circle.GetComponentInChildren<Animator>()?.SetTrigger(WheelFoxIcon.ResultIsFoxTrigger);
                SoundOf(circle)?.PlayAudio(levelType == LevelType.One ? AudioType.levelOneFox : AudioType.levelTwoFox);
                return true;
            }
            case LevelType.Three:
            {
                var centre = levelThreeGrid.Children.Count - 1;
                if (!levelThreeSpinResults.Contains(centre)) return false;
                if (i >= 0 && i < levelThreeGrid.Children.Count) SoundOf(levelThreeGrid.GetChild(i))?.PlayAudio(AudioType.jackpot);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Steps of the next level-one run. A fox only once <paramref name="adsLength"/> rewarded videos have been
    /// watched in this visit, then with the configured chance; otherwise a free numbered circle, first tried
    /// in the third lap, then in the second.
    /// </summary>
    public int GetLevelOneResult(int adsLength, GameType type)
    {
        if (!HaveEmptySlot(LevelType.One)) return 0;
        var n = levelOneGrid.Children.Count;
        var key = type == GameType.Houlry ? HourlyFoxOneKey : HugeFoxOneKey;
        if (probabilityController.IsWinningGame(LevelOneRandomFoxIndex, key, ProbabilityController.PerCent)
            && adsLength >= RequiredAds(type))
        {
            var fox = LevelOneRandomFoxIndex;
            if (fox >= 0) return fox + 2 * n;
        }
        var r = Random.Range(2 * n, 3 * n);
        if (IsFreeNumber(r % n, levelOneFoxIndexs, levelOneSpinResults)) return r;
        return FreeNumberLanding(n, n, 2 * n, levelOneFoxIndexs, levelOneSpinResults);
    }

    /// <summary>Steps of the next level-two run; no ad condition here.</summary>
    public int GetLevelTwoResult(GameType type)
    {
        if (!HaveEmptySlot(LevelType.Two)) return 0;
        var n = levelTwoGrid.Children.Count;
        var key = type == GameType.Huge ? HugeFoxTwoKey : HourlyFoxTwoKey;
        if (probabilityController.IsWinningGame(LevelTwoRandomFoxIndex, key, ProbabilityController.PerCent))
        {
            var fox = LevelTwoRandomFoxIndex;
            if (fox >= 0) return fox + 3 * n;
        }
        return FreeNumberLanding(n, n - 1, 3 * n, levelTwoFoxIndexs, levelTwoSpinResults);
    }

    /// <summary>Steps of the level-three run: the centre by the per-mille draw, else a weighted number.</summary>
    public int GetLevelThreeResult(GameType type)
    {
        if (!HaveEmptySlot(LevelType.Three)) return 0;
        var n = levelThreeGrid.Children.Count;
        var centre = n - 1;
        if (probabilityController.IsWinningGame(centre, CentreKey, ProbabilityController.PerMille))
            return 4 * n + centre;
        var k = type == GameType.Huge ? probabilityController.HugeLevelThereResult() : probabilityController.LevelThereResult();
        var index = spinPointsGenerator.levelThreeIndex;
        if (index.Count == 0) return 4 * n;
        return 4 * n + index[Math.Clamp(k, 0, index.Count - 1)];
    }

    /// <summary>−1 when every fox circle of ring one is already a result; else a random one that is not.</summary>
    private int LevelOneRandomFoxIndex => RandomFreeFox(levelOneFoxIndexs, levelOneSpinResults);

    private int LevelTwoRandomFoxIndex => RandomFreeFox(levelTwoFoxIndexs, levelTwoSpinResults);

    private int RandomFreeFox(List<int> foxes, List<int> results)
    {
        var free = 0;
        foreach (var f in foxes) if (!results.Contains(f)) free++;
        if (free == 0) return -1;
        // Drawing among the free ones directly is the same uniform choice as drawing again until one is free.
        var pick = Random.Range(0, free);
        foreach (var f in foxes)
        {
            if (results.Contains(f)) continue;
            if (pick-- == 0) return f;
        }
        return -1;
    }

    private bool HaveEmptySlot(LevelType levelType) => levelType switch
    {
        LevelType.One => levelOneSpinResults.Count < levelOneGrid.Children.Count,
        LevelType.Two => gameType == GameType.Huge || levelTwoSpinResults.Count < levelTwoGrid.Children.Count,
        LevelType.Three => levelThreeSpinResults.Count < levelThreeGrid.Children.Count,
        _ => false,
    };

    /// <summary>Collects the fox circles of rings one and two once the generator has filled them.</summary>
    private void GetFoxIndexs()
    {
        levelOneFoxIndexs.Clear();
        levelTwoFoxIndexs.Clear();
        for (var i = 0; i < levelOneGrid.Children.Count; i++)
            if (HourlySpinPointsGenerator.HasFox(levelOneGrid.GetChild(i))) levelOneFoxIndexs.Add(i);
        for (var i = 0; i < levelTwoGrid.Children.Count; i++)
            if (HourlySpinPointsGenerator.HasFox(levelTwoGrid.GetChild(i))) levelTwoFoxIndexs.Add(i);
    }

    // Landings on numbers are spread evenly over the free numbered circles; with none left (more spins
    // than the visit's budget allows) the light stops where it would first have tried instead of drawing for ever.
    private int FreeNumberLanding(int n, int from, int to, List<int> foxes, List<int> results)
    {
        var free = new List<int>();
        for (var r = from; r < to; r++)
            if (IsFreeNumber(r % n, foxes, results)) free.Add(r);
        if (free.Count == 0)
        {
            App.Log.Error($"No free numbered circle left on a ring of {n}; the light stops after {from} steps.");
            return from;
        }
        return free[Random.Range(0, free.Count)];
    }

    private static bool IsFreeNumber(int circle, List<int> foxes, List<int> results) =>
        !foxes.Contains(circle) && !results.Contains(circle);

    private int RequiredAds(GameType type)
    {
        try
        {
            return type == GameType.Houlry ? SettingController.AdsLength : SettingController.HugeAdsLength;
        }
        catch (SettingControllerException e)
        {
            // Without a usable count the fox on level one stays out of reach, as with a chance of 0.
            App.Log.Error("Ads before a level-one fox unusable: " + e.Message);
            return int.MaxValue;
        }
    }

    private List<int>? ResultsOf(LevelType levelType) => levelType switch
    {
        LevelType.One => levelOneSpinResults,
        LevelType.Two => levelTwoSpinResults,
        LevelType.Three => levelThreeSpinResults,
        _ => null,
    };

    private Node RingOf(LevelType levelType) => levelType == LevelType.One ? levelOneGrid : levelTwoGrid;

    private static AudioManager? SoundOf(Node circle) => circle.GetComponent<AudioManager>();
}
