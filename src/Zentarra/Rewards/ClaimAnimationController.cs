using System.Globalization;
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Ui;

namespace Zentarra.Rewards;

/// <summary>
/// The full-screen effect after every claim. While it plays it takes every tap, so nothing beneath
/// can be claimed again; at its end it hides itself, or on a game screen returns to the main screen.
/// </summary>
public sealed class ClaimAnimationController : Component
{
    public const string ObjectTag = "ClaimAnimationController";
    public const string ClaimTrigger = "claimAnim";
    public const string PlayState = "claimAnim";
    public const string HoldState = "claimHold";
    public const string HiddenState = "Hidden";

    public Node animationPanel = null!;
    public Animator animator = null!;
    /// <summary>The amount shown in the effect ("+250 PTS").</summary>
    public Label? amountText;
    /// <summary>Set on game screens: the effect ends by opening the main screen.</summary>
    public bool loadsMainScene;

    /// <summary>True from the start of the effect until it has ended.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The effect of the current screen, found by its tag.</summary>
    public static ClaimAnimationController? Find(App app) =>
        app.FindWithTag(ObjectTag)?.GetComponent<ClaimAnimationController>();

    protected override void Awake() => animator.StateFinished += OnStateFinished;

    protected override void OnDestroy()
    {
        if (animator != null) animator.StateFinished -= OnStateFinished;
    }

    public void PlayAnimation()
    {
        IsPlaying = true;
        animationPanel.SetActive(true);
        animationPanel.GetComponent<ClaimBurst>()?.Restart();
        animator.SetTrigger(ClaimTrigger);
    }

    /// <summary>Plays the effect showing the claimed amount.</summary>
    public void PlayAnimation(long points)
    {
        if (amountText != null) amountText.Text = "+" + points.ToString(CultureInfo.InvariantCulture) + " PTS";
        PlayAnimation();
    }

    public void DisablePanel()
    {
        IsPlaying = false;
        animator.Play(HiddenState, instant: true);
        animationPanel.SetActive(false);
    }

    public void LoadMainScene() => App.LoadScreen(LoginUIController.MainSceneName);

    private void OnStateFinished(string state)
    {
        if (state != HoldState) return;
        if (loadsMainScene) LoadMainScene();
        else DisablePanel();
    }
}
