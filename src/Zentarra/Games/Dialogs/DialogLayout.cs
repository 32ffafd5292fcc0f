/*
 * Builds the node tree behind a screen's DialogSystem and hands it the references it drives. Build
 * makes five full-screen overlays under one layer, each with its own animator that a show trigger
 * opens and the common reset trigger hides. The small helpers fill the cards with art, a title, a
 * message and a button. DialogSystem later only sets triggers, texts and listeners, so a new
 * dialog needs both its overlay here and its field there.
 */
using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Games.Dialogs;

/// <summary>The look of a screen's dialogs: a dimmed screen, a card that pops in, the fox.</summary>
internal static class DialogLayout
{
    public const float CardWidth = 452;

    public static DialogSystem Build(Node screenRoot, bool withWarning)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        var layer = screenRoot.AddChild("dialogSystem").Stretch();

        // The loading overlay leaves its card bare and hangs the spinner and text on the overlay
        // node itself, so no card art shows.
        var loading = Overlay(layer, "loadingAnimator", DialogSystem.LoadTrigger, out _);
        loading.Node.AddChild("spinner").PlaceCentered(140, 140, 0, -30).AddComponent<LoadingSpinner>();
        Text(loading.Node, "loadingText", "Loading...", Theme.FontMedium, Theme.Text).Node.PlaceCentered(400, 50, 0, 80);

        var fail = Overlay(layer, "failAnimator", DialogSystem.ShowFailTrigger, out var failCard);
        Card(failCard, 380, happy: false);
        Title(failCard, "Oops!", Theme.Negative);
        // Starts empty because ShowFail writes the text each time.
        var failMessage = Message(failCard, "failMessage", "");
        var failButton = ActionButton(failCard, "failButton", "OK");

        var success = Overlay(layer, "successAnimator", DialogSystem.ShowPopUpTrigger, out var successCard);
        Card(successCard, 340, happy: true);
        Title(successCard, "Success!", Theme.Gold);
        Message(successCard, "successText", "Your request has been received.");
        var successButton = ActionButton(successCard, "successButton", "OK");

        // Shares its trigger name with the success dialog, but triggers are set on one animator at
        // a time, so showing one does not open the other.
        var successMessage = Overlay(layer, "successMessageAnimator", DialogSystem.ShowPopUpTrigger, out var messageCard);
        Card(messageCard, 340, happy: true);
        Title(messageCard, "Done!", Theme.Gold);
        Message(messageCard, "successMessageText", "All set. Please check your e-mail inbox.");
        var successMessageButton = ActionButton(messageCard, "successMessageButton", "OK");

        var claim = Overlay(layer, "claimAnimator", DialogSystem.ShowClaimTrigger, out var claimCard);
        Card(claimCard, 380, happy: true);
        Title(claimCard, "Congratulations!", Theme.Gold);
        var claimPoints = Message(claimCard, "claimPointsText", "");
        claimPoints.FontSize = Theme.FontMedium + 4;
        claimPoints.Color = Theme.GoldSoft;
        var claimButton = ActionButton(claimCard, "claimButton", "Claim");
        var close = claimCard.AddChild("closeClaim").PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -8, 8, 64, 64);
        var closeButton = close.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 32; });
        close.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = "X"; l.Color = Theme.TextDim; });
        // Resets the claim animator directly, so closing with the X does not run the claim
        // button's listeners.
        closeButton.OnClick.AddListener(() => claim.SetTrigger(DialogSystem.ResetStateTrigger));
        // Hidden until ShowClaim is called with its dismissable flag true.
        close.SetActive(false);

        Node? warning = null;
        if (withWarning)
        {
            // Sits on the overlay rather than the card, so it hides with the claim dialog. The
            // claim card's lower edge is at 20 + 190 = 210 and the banner's top at 250 - 38 = 212,
            // just below it.
            warning = claim.Node.AddChild("warningInfo").PlaceCentered(CardWidth, 76, 0, 250);
            WarningBanner(warning, "Close this window and these points are gone.");
        }

        // DialogSystem attaches its closing listeners to these buttons. Without a warning,
        // warningInfo stays null and ShowWarning does nothing.
        return layer.AddComponent<DialogSystem>(d =>
        {
            d.loadingAnimator = loading;
            d.failAnimator = fail;
            d.successAnimator = success;
            d.successMessageAnimator = successMessage;
            d.claimAnimator = claim;
            d.failMessage = failMessage;
            d.claimPointsText = claimPoints;
            d.failButton = failButton;
            d.successButton = successButton;
            d.successMessageButton = successMessageButton;
            d.claimButton = claimButton;
            d.closeClaim = close;
            d.warningInfo = warning;
        });
    }

    /// <summary>A full-screen dialog: a scrim that takes every tap, and a card that pops in when shown.</summary>
    private static Animator Overlay(Node layer, string name, string showTrigger, out Node card)
    {
        var node = layer.AddChild(name).Stretch();
        node.AddComponent<Picture>(p => p.Color = Theme.Scrim);
        var animator = node.AddComponent<Animator>(a =>
        {
            a.AddState(Motion.Hide("Hidden", 0.18f));
            a.AddState(Motion.Show("Shown", 0.22f));
            a.OnTrigger(showTrigger, "Shown");
            a.OnTrigger(DialogSystem.ResetStateTrigger, "Hidden");
        });
        // A provisional height: Card places the node again with the dialog's own height.
        card = node.AddChild("card").PlaceCentered(CardWidth, 380, 0, 20);
        var pop = card.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimState("Rest"));
            a.AddState(new AnimState("Pop") { Duration = 0.3f, FromScale = 0.86f, Easing = Easing.Back });
        });
        // Replays the pop on each entry into Shown, and skips it when the card's animator no
        // longer has a node.
        animator.StateEntered += state =>
        {
            if (state == "Shown" && pop.Node != null) pop.Play("Pop");
        };
        return animator;
    }

    private static void Card(Node card, float height, bool happy)
    {
        card.PlaceCentered(CardWidth, height, 0, 20);
        // Painted with the alpha the view passes in, as is the fox.
        card.AddComponent<ArtView>(v => v.Paint = (list, r, a) => CardArt.Draw(list, r, a, raised: true));
        // The fox peeks over the card's top edge.
        card.AddChild("fox").PlaceAnchored(new Vec2(0.5f, 0), new Vec2(0.5f, 0.5f), 0, -6, 128, 128)
            .AddComponent<ArtView>(v => v.Paint = (list, r, a) => FoxArt.Draw(list, r, a, happy));
    }

    private static void Title(Node card, string text, Color color)
    {
        var label = Text(card, "title", text, Theme.FontMedium + 8, color);
        // Starts at 66 to clear the fox, whose 128-high picture centred at -6 reaches down to 58.
        label.Node.StretchTop(66, 50, 24, 24);
    }

    private static Label Message(Node card, string name, string text)
    {
        var label = Text(card, name, text, Theme.FontMedium, Theme.Text);
        label.Wrap = true;
        // Fills the space between title and button: the title ends at 66 + 50 = 116, and the
        // button's top is 26 + 64 = 90 above the card's bottom. A 340-high card leaves 340 - 122 -
        // 104 = 114 for the text.
        label.Node.Stretch(28, 122, 28, 104);
        return label;
    }

    private static Button ActionButton(Node card, string name, string caption)
    {
        var node = card.AddChild(name).StretchBottom(26, 64, 72, 72);
        var button = node.AddComponent<Button>(b => { b.Style = ButtonStyle.Primary; b.CornerRadius = Theme.ButtonRadius; });
        node.AddChild("label").Stretch().AddComponent<Label>(l => { l.Text = caption; l.Color = Theme.OnGold; l.FontSize = Theme.FontMedium; });
        return button;
    }

    /// <summary>
    /// Leaves the label unplaced; the caller sets its position through the returned label's Node.
    /// </summary>
    internal static Label Text(Node parent, string name, string text, float size, Color color) =>
        parent.AddChild(name).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
        });

    /// <summary>A red-edged note with its text, hidden until a caller shows it.</summary>
    internal static void WarningBanner(Node node, string text)
    {
        node.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            // Each opacity is multiplied by the view's alpha, so fill and outline fade together.
            list.Rect(r, Theme.Negative.WithAlpha(0.2f * a), Theme.Negative.WithAlpha(0.11f * a), 16);
            list.RectOutline(r, Theme.Negative.WithAlpha(0.75f * a), 1.5f, 16);
        });
        node.AddChild("warningText").Stretch(16, 4, 16, 4).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = Theme.FontSmall;
            l.Color = Theme.Text;
            l.Wrap = true;
        });
        node.SetActive(false);
    }
}
