/*
 * Builds the bonus wheel's node tree and leaves play to the components it wires together. All six
 * ring layouts are created in one panel; BonusSpinPointsGenerator later activates a single one and
 * writes its numbers. BonusSpinController is handed the button, dialogs and lit and unlit sprites
 * made before it, so it is added after them.
 */
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Games.WheelScreens;

/// <summary>The bonus wheel: one ring of 3 to 8 cells (one of six layouts per visit), paid for by a video per spin.</summary>
public sealed class BonusSpinScreen : IScreen
{
    public const string ScreenName = "BonusSpin";
    public const float Radius = 150;

    public string Name => ScreenName;

    public void Build(Node root, App app)
    {
        WheelLook.Frame(root, "Bonus Spin");
        var back = WheelLook.Back(root, () => app.LoadScreen(LoginUIController.MainSceneName));

        var scaffold = root.AddChild("scaffold").PlaceCentered(420, 420, 0, -70);
        WheelLook.Disc(scaffold);
        var on = WheelLook.Lit("bonusOn");
        var off = WheelLook.Unlit("bonusOff", Theme.CardRaised);
        var panel = scaffold.AddChild("bonusPanel").Stretch();
        // The child order is a contract with BonusSpinPointsGenerator: it draws an index, shows
        // the panel child there and expects index + 3 circles in it, so layout 5 must hold 8.
        for (var k = 0; k < BonusSpinPointsGenerator.Layouts; k++)
        {
            var layout = panel.AddChild($"bonusLayout[{k}]").Stretch();
            var count = k + 3;
            // At radius 150, neighbours among 8 circles lie about 115 apart, so size 82 leaves a
            // gap of about 33.
            var size = count > 6 ? 82f : 96f;
            for (var i = 0; i < count; i++)
            {
                // Starts at -90 degrees and divides the full turn evenly: 4 circles get the
                // offsets (0, -150), (150, 0), (0, 150) and (-150, 0).
                var angle = -MathF.PI / 2 + i * MathF.Tau / count;
                var cell = WheelLook.Cell(layout, $"bonusCircle[{i}]", size, MathF.Cos(angle) * Radius, MathF.Sin(angle) * Radius, off, on, 22);
                cell.AddComponent<ClaimReward>(c => c.source = PointsSource.BonusWheel);
            }
        }
        // The fox in the middle of the ring.
        scaffold.AddChild("fox").PlaceCentered(120, 120).AddComponent<Ui.ArtView>(v => v.Paint = (list, r, a) => Ui.FoxArt.Draw(list, r, a, true));

        var controllerNode = root.AddChild(nameof(BonusSpinController));
        controllerNode.Tag = ClaimCell.WheelTag;
        controllerNode.AddComponent<ActivityController>();
        controllerNode.AddComponent<AudioManager>();
        var odds = controllerNode.AddComponent<ProbabilityController>();
        var generator = controllerNode.AddComponent<BonusSpinPointsGenerator>(g => { g.bonusPanel = panel; g.probabilityController = odds; });
        BonusSpinController controller = null!;
        // The handler looks up controller only when tapped; the variable is filled further down,
        // because the controller itself needs this button.
        var spin = WheelLook.SpinButton(root, nameof(BonusSpinController.Spin), () => controller.Spin());
        // Every bonus spin comes from a video.
        spin.Node.GetChild(1).SetActive(true);
        WheelLook.SpinCount(root, "bonusHintText").Text = "Watch a video for a spin";
        var dialogs = DialogSystem.AddTo(root);
        controller = controllerNode.AddComponent<BonusSpinController>(c =>
        {
            c.dialogSystem = dialogs;
            c.probabilityController = odds;
            c.generator = generator;
            c.spinButton = spin;
            c.backButton = back;
            c.onImage = on;
            c.offImage = off;
            c.scaffold = scaffold;
        });
        ClaimAnimationLayout.Build(root, loadsMainScene: true);
    }
}
