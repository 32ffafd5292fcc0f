/*
 * Builds the node tree shared by the hourly and huge wheels; the two sealed screens supply only
 * name, title and game type. Build makes the rings and centre prize first, then puts the number
 * generator, ResultController and SpinController on one controller node, each receiving the ring
 * nodes and the objects made before it. From then on a tap on the spin button goes to
 * SpinController.Spin, which drives the rings built here.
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

/// <summary>
/// The hourly and the huge wheel: three rings of round cells (24, 8, and 3 around the centre prize), the
/// spin button with its spin count, the dialogs and the claim effect that ends the visit.
/// </summary>
public abstract class SpinWheelScreen : IScreen
{
    public const float WheelSize = 520;
    /// <summary>
    /// These fit together with the cell sizes in Build: ring one covers 207 to 257 from the centre
    /// (the disc ends at 260), ring two 121 to 183, ring three 47 to 113, and the centre prize
    /// reaches 42. Changing a radius or size must keep these bands apart.
    /// </summary>
    public const float RingOneRadius = 232, RingTwoRadius = 152, RingThreeRadius = 80;

    public abstract string Name { get; }
    protected abstract string Title { get; }
    /// <summary>
    /// Build reads this repeatedly, so it must return the same value each time, or the generator,
    /// results and controller would play different wheels.
    /// </summary>
    protected abstract GameType GameType { get; }

    public void Build(Node root, App app)
    {
        WheelLook.Frame(root, Title);
        var back = WheelLook.Back(root, () => app.LoadScreen(LoginUIController.MainSceneName));

        var wheel = root.AddChild("wheel").PlaceCentered(WheelSize, WheelSize, 0, -60);
        WheelLook.Disc(wheel);
        // The cells and SpinController must share these very sprite objects: lit cells are
        // recognised by reference, so an equal-looking copy would leave light text on a gold cell.
        var oneOn = WheelLook.Lit("levelOneOn");
        var oneOff = WheelLook.Unlit("levelOneOff", Theme.CardRaised);
        var twoOn = WheelLook.Lit("levelTwoOn");
        var twoOff = WheelLook.Unlit("levelTwoOff", new Engine.Rendering.Color(92, 62, 150));
        var threeOn = WheelLook.Lit("levelThreeOn");
        var threeOff = WheelLook.Unlit("levelThreeOff", Theme.FoxOrangeDeep);
        var source = GameType == GameType.Huge ? PointsSource.HugeWheel : PointsSource.HourlyWheel;

        var one = Ring(wheel, "levelOneGrid", "levelOneCircle", WheelNumbers.RingOneCircles, RingOneRadius, 50, 15, oneOff, oneOn, source, auto: false);
        var two = Ring(wheel, "levelTwoGrid", "levelTwoCircle", WheelNumbers.RingTwoCircles, RingTwoRadius, 62, 18, twoOff, twoOn, source, auto: false);
        var three = Ring(wheel, "levelThreeGrid", "levelThreeCircle", WheelNumbers.RingThreeCircles, RingThreeRadius, 66, 17, threeOff, threeOn, source, auto: true);
        // The centre prize; the number generator moves it into ring three as its last circle.
        var centre = WheelLook.Cell(wheel, "center1MPoint", 84, 0, 0, threeOff, threeOn, 16);
        // Claims like the cells of ring three, which it joins.
        centre.AddComponent<AutoClaimReward>(c => c.source = source);

        var spinCount = WheelLook.SpinCount(root, "spinCountText");
        var controllerNode = root.AddChild(nameof(SpinController));
        controllerNode.Tag = ClaimCell.WheelTag;
        controllerNode.AddComponent<ActivityController>();
        controllerNode.AddComponent<AudioManager>();
        controllerNode.AddComponent<ProbabilityController>();
        var generator = controllerNode.AddComponent<HourlySpinPointsGenerator>(g =>
        {
            g.gameType = GameType;
            g.levelOneGrids = one;
            g.levelTwoGrids = two;
            g.levelThereGrids = three;
            g.center1MPoint = centre;
        });
        // Added after the generator, because it holds a reference to it.
        var results = controllerNode.AddComponent<ResultController>(r =>
        {
            r.gameType = GameType;
            r.levelOneGrid = one;
            r.levelTwoGrid = two;
            r.levelThreeGrid = three;
            r.spinPointsGenerator = generator;
        });
        SpinController controller = null!;
        // The button and the controller need each other. The lambda breaks the circle by reading
        // controller at tap time; passing controller.Spin directly would bind it while still null.
        var spin = WheelLook.SpinButton(root, nameof(SpinController.Spin), () => controller.Spin());
        var dialogs = DialogSystem.AddTo(root);
        controller = controllerNode.AddComponent<SpinController>(c =>
        {
            c.gameType = GameType;
            c.dialogSystem = dialogs;
            c.spinCountText = spinCount;
            c.levelOneGrid = one;
            c.levelTwoGrid = two;
            c.levelThreeGrid = three;
            c.backButton = back;
            c.levelOneOnImage = oneOn;
            c.levelOneOffImage = oneOff;
            c.levelTwoOnImage = twoOn;
            c.levelTwoOffImage = twoOff;
            c.levelThreeOnImage = threeOn;
            c.levelThreeOffImage = threeOff;
            c.spinButton = spin;
            c.resultController = results;
        });
        ClaimAnimationLayout.Build(root, loadsMainScene: true);
    }

    private static Node Ring(Node wheel, string name, string cellName, int count, float radius, float size, float font,
        Engine.Ui.Sprite unlit, Engine.Ui.Sprite lit, PointsSource source, bool auto)
    {
        var ring = wheel.AddChild(name).Stretch();
        for (var i = 0; i < count; i++)
        {
            // Circle 0 sits at -90 degrees, offset (0, -radius); on the 8-circle ring each step is
            // 45 degrees, so circle 2 lands at (radius, 0).
            var angle = -MathF.PI / 2 + i * MathF.Tau / count;
            var cell = WheelLook.Cell(ring, $"{cellName}[{i}]", size, MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, unlit, lit, font);
            // Matches SpinController, which raises OnAutoClaim only when a spin ends on ring
            // three.
            if (auto) cell.AddComponent<AutoClaimReward>(c => c.source = source);
            else cell.AddComponent<ClaimReward>(c => c.source = source);
        }
        return ring;
    }
}

/// <summary>
/// With this game type SpinController.Start grants two spins before a video is needed, and a fox
/// leads from ring one through ring two to ring three.
/// </summary>
public sealed class HourlySpinScreen : SpinWheelScreen
{
    public const string ScreenName = "HourlySpin";
    public override string Name => ScreenName;
    protected override string Title => "Hourly Spin";
    protected override GameType GameType => GameType.Houlry;
}

/// <summary>
/// With this game type the visit starts at zero spins, so even the first one asks for a video, and
/// a fox on ring one leads straight to ring three.
/// </summary>
public sealed class HugeSpinScreen : SpinWheelScreen
{
    public const string ScreenName = "HugeSpin";
    public override string Name => ScreenName;
    protected override string Title => "Huge Spin";
    protected override GameType GameType => GameType.Huge;
}
