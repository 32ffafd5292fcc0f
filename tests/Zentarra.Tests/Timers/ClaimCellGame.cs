using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Rewards;
using Zentarra.Tests.Cloud;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Tests.Timers;

/// <summary>A wheel as the claim cells see it: its claim events, its spinning flag and its claim sound.</summary>
public sealed class CellTestWheel : Component, IClaim, IAutoClaim
{
    public UiEvent0 onClaim { get; } = new();
    public UiEvent0 OnAutoClaim { get; } = new();
    public bool IsSpinning { get; set; }
    public bool Dimissable { get; set; } = true;
    public int ClaimLength { get; set; }
    public void PlayClaimSound() => GetComponent<AudioManager>()!.PlayAudio(AudioType.claim);
}

/// <summary>
/// A signed-in player on a screen with a ring of twelve claim cells (the last three claimed by the wheel
/// itself), the screen's dialogs and the claim effect, over the real gateway and store.
/// </summary>
public sealed class ClaimCellGame : IDisposable
{
    public const string Screen = "ClaimCellTest";
    public const int Cells = 12;
    public static readonly Sprite Off = Sprite.Circle(Theme.Card, "off");
    public static readonly Sprite On = Sprite.Circle(Theme.Gold, "on");

    public ClaimCellGame()
    {
        Signed = new SignedInGame(totalPoints: "1000");
        App.Screens.Register(Screen, (root, _) =>
        {
            var wheel = root.AddChild("wheel");
            wheel.Tag = ClaimCell.WheelTag;
            wheel.AddComponent<AudioManager>();
            wheel.AddComponent<ActivityController>();
            wheel.AddComponent<CellTestWheel>();
            for (var i = 0; i < Cells; i++)
            {
                var cell = root.AddChild("circle" + i).Place(20 + i % 4 * 130, 200 + i / 4 * 130, 110, 110);
                cell.AddComponent<Picture>(p => p.Sprite = Off);
                cell.AddComponent<Button>(b => b.Style = ButtonStyle.Plain);
                cell.AddChild("points").Stretch().AddComponent<Label>();
                if (i < 9) cell.AddComponent<ClaimReward>(c => c.source = PointsSource.HourlyWheel);
                else cell.AddComponent<AutoClaimReward>(c => c.source = PointsSource.HourlyWheel);
            }
            DialogSystem.AddTo(root);
            ClaimAnimationLayout.Build(root, loadsMainScene: false);
        });
        App.LoadScreen(Screen);
        Signed.Game.Host.Step(2);
    }

    public SignedInGame Signed { get; }
    public App App => Signed.App;
    public Engine.Hosting.HeadlessHost Host => Signed.Game.Host;
    public CellTestWheel Wheel => App.FindComponent<CellTestWheel>()!;
    public DialogSystem Dialogs => App.FindComponent<DialogSystem>()!;
    public Node Cell(int i) => Host.Find("circle" + i);

    /// <summary>Lights a cell with an amount label, as the wheel does when it lands there.</summary>
    public void Light(int i, string label)
    {
        Cell(i).GetComponent<Picture>()!.Sprite = On;
        Cell(i).Find("points")!.GetComponent<Label>()!.Text = label;
    }

    /// <summary>The wheel raises one of its claim events, inside a frame.</summary>
    public void RaiseClaim(bool auto = false)
    {
        Signed.OnMain(() => (auto ? Wheel.OnAutoClaim : Wheel.onClaim).Invoke());
        Host.Advance(TimeSpan.FromSeconds(0.5));
    }

    public bool ClaimDialogUp => Dialogs.claimAnimator.CurrentState == "Shown";

    public void Confirm() => Host.TapNode(Dialogs.claimButton.Node);

    public int NotSelectedLines => Host.Log.Lines.Count(l => l.ToString().Contains("Not Selected Before"));

    /// <summary>The ledger's movements after its opening entry.</summary>
    public IReadOnlyList<Platform.Database.DocumentSnapshot> Ledger() =>
        SignedInGame.Run(() => Signed.Store.GetCollectionAsync(PointsLedger.CollectionPath(Signed.UserId)))
            .Where(e => e["source"] as string != PointsSource.Opening.StoredName()).ToList();

    public void Dispose() => Signed.Dispose();
}
