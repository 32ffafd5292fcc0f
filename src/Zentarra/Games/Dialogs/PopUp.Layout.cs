/*
 * Builds the pop-up's node tree in code and hands the parts to the PopUp component, whose show and
 * hide methods then drive them. AddTo makes a root with a scrim canvas inside, fills the canvas
 * through the small builders below, hides it and attaches PopUp to the root. Each panel's Animator
 * is bound to a flag constant, and PopUp must pass that same constant to SetBool to bring the
 * panel up or down. Apart from the dismiss button, the buttons get no callback here, because PopUp
 * arms them when it shows their panel.
 */
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Games.Dialogs;

public sealed partial class PopUp
{
    private const float PanelWidth = 452;

    /// <summary>
    /// Builds the pop-up over <paramref name="screenRoot"/>'s content (call it after the screen's own
    /// nodes, and after <see cref="DialogSystem.AddTo"/> when the screen has both) and returns it.
    /// </summary>
    public static PopUp AddTo(Node screenRoot)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        var root = screenRoot.AddChild("PopUp").Stretch();
        var canvas = root.AddChild("popupCanvasObject").Stretch();
        canvas.AddComponent<Picture>(p => p.Color = Theme.Scrim);

        // Children of the overlay, in order: claim-or-continue, claim-only, success, fail, loading, warning.
        var withContinue = Panel(canvas, "imageWithContinue", ShowClaimOrContinueFlag, 400);
        Heading(withContinue, "You Win!");
        var withContinuePoints = Points(withContinue, "imageWithContinuePointText");
        var claimWithContinue = PanelButton(withContinue, "imageWithclaimBtton", "Claim", ButtonStyle.Primary, out _);
        // The two buttons use mirrored margins of 28 and 452 / 2 + 8 = 234, so each is 452 - 28 -
        // 234 = 190 wide with a gap of 16 between them.
        claimWithContinue.Node.StretchBottom(26, 64, 28, PanelWidth / 2 + 8);
        var continueButton = PanelButton(withContinue, "imageWithContinueButton", "Continue", ButtonStyle.Secondary, out var continueCaption);
        continueButton.Node.StretchBottom(26, 64, PanelWidth / 2 + 8, 28);
        // This label is kept because ShowClaimOrContinue rewrites it on every call: "x2" gives
        // "Continue(x2)".
        continueCaption.Node.Name = "imageWithContinueulitplerText";

        var only = Panel(canvas, "onlyClaim", ShowOnlyClaimFlag, 380);
        Heading(only, "You Win!");
        var onlyPoints = Points(only, "onlyClaimPointText");
        var onlyClaimButton = PanelButton(only, "claimBUtton", "Claim", ButtonStyle.Primary, out _);
        onlyClaimButton.Node.StretchBottom(26, 64, 72, 72);
        var dismiss = only.Node.AddChild("closeOnlyClaim").PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -8, 8, 64, 64);
        dismiss.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 32; });
        dismiss.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = "X"; l.Color = Theme.TextDim; });

        var successPanel = Panel(canvas, "success", SuccessFlag, 340);
        var successLabel = Message(successPanel, "sucessText");
        var successOk = PanelButton(successPanel, "successButton", "OK", ButtonStyle.Primary, out _);
        successOk.Node.StretchBottom(26, 64, 72, 72);

        var failPanel = Panel(canvas, "fail", FailFlag, 340);
        var failLabel = Message(failPanel, "failText");
        var failOk = PanelButton(failPanel, "failButton", "OK", ButtonStyle.Primary, out _);
        failOk.Node.StretchBottom(26, 64, 72, 72);

        var loading = canvas.AddChild("loadingFox").PlaceCentered(150, 150);
        loading.AddComponent<LoadingSpinner>();
        // The fox has its own flag, so loading can stop while a result panel stays up on the same
        // canvas.
        var loadingAnimator = loading.AddComponent<Animator>(a => a.AsBoolPanel(LoadingFlag, 0.2f, 0.15f));

        // The banner has no Animator: PopUp shows and hides it by switching the node itself.
        var warn = canvas.AddChild("warning").StretchTop(120, 80, 44, 44);
        DialogLayout.WarningBanner(warn, "Claim your points now, or they are lost.");
        // IsShowing reads this node's ActiveSelf, so the pop-up starts as not showing. The root
        // above it is left active.
        canvas.SetActive(false);

        // PopUp's methods use these fields without null checks, so a part added above must be
        // assigned here too.
        var popUp = root.AddComponent<PopUp>(p =>
        {
            p.popupCanvasObject = canvas;
            p.imageWithContinue = withContinue;
            p.imageWithContinuePointText = withContinuePoints;
            p.imageWithContinueulitplerText = continueCaption;
            p.imageWithclaimBtton = claimWithContinue;
            p.imageWithContinueButton = continueButton;
            p.onlyClaim = only;
            p.onlyClaimPointText = onlyPoints;
            p.claimBUtton = onlyClaimButton;
            p.success = successPanel;
            p.fail = failPanel;
            p.failText = failLabel;
            p.failButton = failOk;
            p.sucessText = successLabel;
            p.successButton = successOk;
            p.loadingFox = loadingAnimator;
            p.warning = warn;
            p.onlyClaimDismiss = dismiss;
        });
        // Wired once and never passed to Arm, so this listener survives later ShowOnlyClaim calls.
        // It needs the finished component, hence its place after AddComponent.
        dismiss.Require<Button>().OnClick.AddListener(popUp.Close);
        return popUp;
    }

    /// <summary>
    /// The flag does two jobs: it names the bool that shows the panel, and it picks the fox's mood,
    /// which is happy on every panel but the fail one.
    /// </summary>
    private static Animator Panel(Node canvas, string name, string flag, float height)
    {
        var node = canvas.AddChild(name).PlaceCentered(PanelWidth, height, 0, 20);
        node.AddComponent<ArtView>(v => v.Paint = (list, r, a) => CardArt.Draw(list, r, a, raised: true));
        // Centred near the panel's top edge: 120 high and shifted by -6, the fox reaches 54 into
        // the panel, clear of the title that starts at 64.
        node.AddChild("fox").PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f), 0, -6, 120, 120)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy: flag != FailFlag));
        return node.AddComponent<Animator>(a => a.AsBoolPanel(flag));
    }

    private static void Heading(Animator panel, string text) =>
        DialogLayout.Text(panel.Node, "title", text, Theme.FontMedium + 8, Theme.Gold).Node.StretchTop(64, 48, 24, 24);

    /// <summary>
    /// Starts empty, as the points are known only when the panel is shown. The bottom margin of 110
    /// stays above the button, which ends at 26 + 64 = 90.
    /// </summary>
    private static Label Points(Animator panel, string name)
    {
        var label = DialogLayout.Text(panel.Node, name, "", Theme.FontLarge, Theme.GoldSoft);
        label.Node.Stretch(24, 120, 24, 110);
        return label;
    }

    /// <summary>
    /// Wraps because the caller supplies the message and its length is not known here.
    /// </summary>
    private static Label Message(Animator panel, string name)
    {
        var label = DialogLayout.Text(panel.Node, name, "", Theme.FontMedium + 2, Theme.Text);
        label.Wrap = true;
        label.Node.Stretch(28, 70, 28, 104);
        return label;
    }

    private static Button PanelButton(Animator panel, string name, string caption, ButtonStyle style, out Label label)
    {
        var node = panel.Node.AddChild(name);
        var button = node.AddComponent<Button>(b => { b.Style = style; b.CornerRadius = Theme.ButtonRadius; });
        label = node.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = Theme.FontMedium;
            l.Color = style == ButtonStyle.Primary ? Theme.OnGold : Theme.Text;
        });
        return button;
    }
}
