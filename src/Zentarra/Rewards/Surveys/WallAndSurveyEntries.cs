/*
 * Builds an offer-wall entry, a survey entry and the hidden dialog that shows a survey's reward.
 * Build creates the dialog and the survey button first, hands them to a new PollfishController,
 * and only then connects their clicks to it. The two panels go under the parent and are returned
 * to the caller, while the controller's node and the dialog go under the root.
 */
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;
using Zentarra.Rewards.OfferWall;
using Zentarra.Ui;

namespace Zentarra.Rewards.Surveys;

/// <summary>The main screen's offer-wall and survey entries, with the survey reward dialog.</summary>
public static class WallAndSurveyEntries
{
    /// <summary>Builds both entries into <paramref name="parent"/> (laid out by the caller) and the dialog over <paramref name="root"/>.</summary>
    public static (Node OfferWallPanel, Node SurveyPanel) Build(Node root, Node parent)
    {
        OfferWallController.Ensure(root);

        var wallPanel = parent.AddChild("offerWallPanel");
        // The instance is looked up at each tap, not captured here; if there is none, the tap does
        // nothing.
        Entry(wallPanel, nameof(OfferWallController.ShowOfferWall), "Offer wall", "Tasks for points",
            () => OfferWallController.instance?.ShowOfferWall());

        var surveyPanel = parent.AddChild("surveyPanel");
        var holder = root.AddChild(nameof(PollfishController));
        // Added before PollfishController, whose Awake asks for an IActivities when none has been
        // assigned.
        holder.AddComponent<ActivityController>();
        var audios = holder.AddComponent<AudioManager>();
        var dialog = RewardDialog(root, out var text, out var claim);
        // The button must exist before the controller that handles it, so it starts with an empty
        // click action, removed below once the controller is there.
        var survey = Entry(surveyPanel, "surveyButton", "Survey", "Answer and earn", () => { });
        // Stays disabled until the controller's SurveyReceived enables it.
        survey.Interactable = false;
        var controller = holder.AddComponent<PollfishController>(c =>
        {
            // The controller uses the dialog, label and button without null checks, so all three
            // must be set here.
            c.pollfishDialog = dialog;
            c.dialogTextObject = text;
            c.surveyButton = survey;
            c.audios = audios;
        });
        survey.OnClick.RemoveAllListeners();
        survey.OnClick.AddListener(controller.PollfishOpen);
        claim.OnClick.AddListener(controller.HandleClaimClick);
        return (wallPanel, surveyPanel);
    }

    /// <summary>
    /// Returns the button so that the caller can still change it, as Build does when it disables
    /// the survey button and replaces its click action.
    /// </summary>
    private static Button Entry(Node panel, string name, string caption, string detail, Action onClick)
    {
        var node = panel.AddChild(name).Stretch();
        var button = node.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = Theme.ButtonRadius; });
        button.OnClick.AddListener(onClick);
        node.AddChild("label").StretchTop(4, 32, 8, 8).AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.Text;
        });
        node.AddChild("detail").StretchTop(36, 22, 8, 8).AddComponent<Label>(l =>
        {
            l.Text = detail;
            l.FontSize = 16;
            l.Color = Theme.TextDim;
        });
        return button;
    }

    // A small card over the dimmed screen; it stays until its button is tapped.
    private static Node RewardDialog(Node root, out Label text, out Button claim)
    {
        var dialog = root.AddChild("pollfishDialog").Stretch();
        dialog.AddComponent<Picture>(p => { p.Sprite = Sprite.Solid(Theme.Scrim); p.BlocksInput = true; });
        var card = dialog.AddChild("pollfishCard").PlaceCentered(420, 280);
        card.AddComponent<ArtView>(v => { v.BlocksInput = true; v.Paint = (list, r, a) => CardArt.Draw(list, r, a, raised: true); });
        // Left without text: SurveyCompleted fills it before showing the dialog. It wraps because
        // an unpaid reward adds a long second sentence.
        text = card.AddChild("dialogTextObject").StretchTop(40, 110, 24, 24).AddComponent<Label>(l =>
        {
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.Gold;
            l.Wrap = true;
        });
        // Only the button is made here; Build attaches its click once the controller exists.
        var claimNode = card.AddChild(nameof(PollfishController.HandleClaimClick)).StretchBottom(32, 68, 80, 80);
        claim = claimNode.AddComponent<Button>(b => { b.Style = ButtonStyle.Primary; b.CornerRadius = Theme.ButtonRadius; });
        claimNode.AddChild("label").Stretch().AddComponent<Label>(l =>
        {
            l.Text = "Claim";
            l.FontSize = Theme.FontMedium;
            l.Color = Theme.OnGold;
        });
        // Starts hidden; SurveyCompleted shows it and HandleClaimClick hides it, so one dialog
        // serves successive surveys.
        dialog.SetActive(false);
        return dialog;
    }
}
