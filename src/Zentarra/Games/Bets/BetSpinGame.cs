using System.Collections;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;

namespace Zentarra.Games.Bets;

/// <summary>
/// What the three bet games share: a tap on spin checks the network and the bet (which charges a fresh
/// stake and waits for it), the outcome is drawn at once with the odds of the bet's stage, and a
/// highlight then steps through the pieces with a growing delay and lands on a piece of the side
/// drawn. The animation only shows a decision already made.
/// </summary>
public abstract class BetSpinGame : Component, ISpin
{
    public const string NetworkFailText = "Network Connection Failed!";

    public BetPanelController betController = null!;
    public ProbabilityController probabilityController = null!;
    public Button spinButton = null!;
    public Node backButton = null!;
    public IActivities? activities;
    /// <summary>First step delay, seconds.</summary>
    public float waitTime = 0.1f;
    public GameStopwatch time = null!;

    /// <summary>Says what is happening and where the highlight landed; optional.</summary>
    public Label? resultText;

    /// <summary>The random source of the landing choices; the app's own when not set.</summary>
    public IRandom? random;

    private bool _running;

    public UiEvent0 OnSpinStart { get; } = new();
    public UiEvent0 OnSpinFinished { get; } = new();
    /// <summary>Part of the spin interface; the bet games never read or change it.</summary>
    public int SpinCount { get; set; }

    /// <summary>True from the tap on spin until the hand-over to the panel.</summary>
    public bool IsSpinning => _running;

    /// <summary>The step count of the last run.</summary>
    public int LastSteps { get; private set; }

    protected IRandom Random => random ?? App.Random;

    /// <summary>The pieces the highlight steps through, in order.</summary>
    protected abstract Node Pieces { get; }

    /// <summary>How many pieces the highlight runs over.</summary>
    public int PieceCount => Pieces.Children.Count;

    /// <summary>Step counts that land on the left and on the right side.</summary>
    protected abstract int[] LeftSteps { get; }
    protected abstract int[] RightSteps { get; }

    /// <summary>The text logged when a spin starts.</summary>
    protected abstract string SpinStartText { get; }

    protected AudioManager? Audio { get; private set; }

    protected override void Awake()
    {
        betController ??= GetComponent<BetPanelController>()!;
        probabilityController ??= GetComponent<ProbabilityController>()!;
        activities ??= GetComponent<IActivities>();
        Audio = GetComponent<AudioManager>();
        time = new GameStopwatch(App.Clock);
        OnSpinStart.AddListener(OnStarted);
    }

    protected override void Update() =>
        // Spin waits until the outcome of the last one has been shown and settled.
        spinButton.Interactable = !_running && betController.AcceptsSpin;

    /// <summary>Bound to the spin button.</summary>
    public void Spin()
    {
        if (_running || !betController.AcceptsSpin) return;
        _running = true;
        StartRoutine(SpinRoutine());
    }

    private IEnumerator SpinRoutine()
    {
        if (!CheckTimeController.CheckNetworkStatus())
        {
            PopUp.instance?.ShowFail(NetworkFailText, null, true);
            _running = false;
            yield break;
        }
        var accepted = betController.BetIsValid();
        while (!accepted.IsCompleted) yield return null;
        if (!accepted.IsCompletedSuccessfully || !accepted.Result)
        {
            _running = false;
            yield break;
        }
        OnSpinStart.Invoke();
        yield return Run();
        _running = false;
    }

    /// <summary>Draws the outcome with the odds of the bet's stage and the number of steps that shows it.</summary>
    public virtual (int Steps, bool Won) DrawOutcome(Bet chosen)
    {
        var won = probabilityController.IsWinningGame(chosen == Bet.Left ? 4 : 5, betController.GetMultiplerKey, ProbabilityController.PerCent);
        var side = won == (chosen == Bet.Left) ? LeftSteps : RightSteps;
        return (side[Random.Range(0, side.Length)], won);
    }

    /// <summary>Draws this spin's outcome and hands it to the panel before anything moves.</summary>
    protected int DrawSteps(Bet chosen)
    {
        var (steps, won) = DrawOutcome(chosen);
        betController.SetDecidedOutcome(won);
        return steps;
    }

    /// <summary>The side a landing on <paramref name="position"/> produces.</summary>
    public virtual Bet SideAt(int position) => position != 0 ? Bet.Right : Bet.Left;

    /// <summary>The run's set-up: looks, stopwatch, sound; returns the step count.</summary>
    protected abstract int SetUp();

    /// <summary>One step: piece <paramref name="k"/> lit for <paramref name="delay"/> seconds.</summary>
    protected abstract IEnumerator Step(int k, float delay);

    /// <summary>The landing look and sound of piece <paramref name="k"/>.</summary>
    protected abstract void Land(int k);

    /// <summary>What <see cref="resultText"/> says while the highlight runs.</summary>
    protected abstract string RunningText { get; }

    /// <summary>What <see cref="resultText"/> says once the highlight has landed on <paramref name="position"/>.</summary>
    protected abstract string LandedText(int position);

    /// <summary>Raises the end of the spin before the outcome is judged (heads or tails) rather than after.</summary>
    protected virtual bool FinishesBeforeJudging => false;

    private IEnumerator Run()
    {
        var n = Pieces.Children.Count;
        var r = SetUp();
        LastSteps = r;
        float d0 = waitTime, d = waitTime;
        int i = 0, moves = 0;
        while (moves < r)
        {
            yield return Step(i % n, d);
            i++;
            moves++;
            d += d0 / r * time.ElapsedMilliseconds / 1000f;
        }
        time.Stop();
        time.Reset();
        var landing = r % n;
        Land(landing);
        if (resultText != null) resultText.Text = LandedText(landing);
        yield return Wait.Seconds(1);
        var side = SideAt(landing);
        if (FinishesBeforeJudging) OnSpinFinished.Invoke();
        betController.SetBetResult(side);
        betController.IsWinning();
        if (!FinishesBeforeJudging) OnSpinFinished.Invoke();
    }

    protected void SetLook(int k, Sprite? sprite)
    {
        var picture = Pieces.GetChild(k).GetComponent<Picture>();
        if (picture != null) picture.Sprite = sprite;
    }

    private void OnStarted()
    {
        activities?.LogActivity(SpinStartText, ActivityType.StartGame);
        backButton.SetActive(false);
        if (resultText != null) resultText.Text = RunningText;
    }
}
