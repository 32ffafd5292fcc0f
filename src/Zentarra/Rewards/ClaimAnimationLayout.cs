/*
 * Assembles a claim effect under a screen root and returns its controller. A stretched holder
 * carries the tag and the controller, and a panel inside it carries the burst, the animator and
 * two labels. The panel, animator and amount label are created first because the controller is
 * handed references to them when it is added last.
 */
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Ui;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Rewards;

/// <summary>Builds a screen's claim effect on top of everything else; add it after the dialog layer.</summary>
public static class ClaimAnimationLayout
{
    /// <summary>How long the effect stays after popping in, in seconds.</summary>
    public const float HoldSeconds = 1.3f;

    public static ClaimAnimationController Build(Node screenRoot, bool loadsMainScene)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        var holder = screenRoot.AddChild("claimAnimation").Stretch();
        holder.Tag = ClaimAnimationController.ObjectTag;
        var panel = holder.AddChild("animationPanel").Stretch();
        panel.AddComponent<ClaimBurst>();
        // Play runs into Hold through Next, and Hold lasts HoldSeconds. The claim trigger restarts
        // Play, so a second claim during the effect begins it again.
        var animator = panel.AddComponent<Animator>(a =>
        {
            a.AddState(Motion.Hide(ClaimAnimationController.HiddenState, 0.15f));
            a.AddState(Motion.Show(ClaimAnimationController.PlayState, 0.3f, scaleFrom: 0.8f) with { Next = ClaimAnimationController.HoldState });
            a.AddState(new AnimState(ClaimAnimationController.HoldState) { Duration = HoldSeconds });
            a.OnTrigger(ClaimAnimationController.ClaimTrigger, ClaimAnimationController.PlayState, restart: true);
        });
        var amount = panel.AddChild("claimAnimationText").StretchTop(560, 64, 24, 24).AddComponent<Label>(l =>
        {
            // Stays blank here; the controller receives this label as amountText, while the
            // caption below is fixed text.
            l.Text = "";
            l.FontSize = Theme.FontLarge + 4;
            l.Color = Theme.Gold;
        });
        panel.AddChild("claimAnimationCaption").StretchTop(628, 34, 24, 24).AddComponent<Label>(l =>
        {
            l.Text = "Added to your balance";
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.TextDim;
        });
        return holder.AddComponent<ClaimAnimationController>(c =>
        {
            c.animationPanel = panel;
            c.animator = animator;
            c.amountText = amount;
            c.loadsMainScene = loadsMainScene;
        });
    }
}
