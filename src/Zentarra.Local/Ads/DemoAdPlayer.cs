/*
 * Builds a full-screen video card on a node and runs its countdown on the app clock. Build lays
 * out the clip, labels, progress bar and close button, then adds the player component and hands it
 * to the two widgets, which read its Progress and ClipTime as they draw. Update compares elapsed
 * time with the video length, reports the reward once, and closes the card after the linger time.
 * The button and the timed close both end in CloseAd, which runs the close callback at most once.
 */
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

namespace Zentarra.Local.Ads;

/// <summary>
/// The demo network's full-screen video card: a short animated clip, a countdown to the reward and a
/// close control. Closing before the end earns nothing; at the end the reward is reported and the
/// card closes by itself a moment later.
/// </summary>
public sealed class DemoAdPlayer : Component
{
    public const string NodeName = "rewardedAd";
    /// <summary>Seconds the card stays after the reward before it closes by itself.</summary>
    public const double LingerSeconds = 0.8;

    private double _seconds;
    private double _startedAt;
    /// <summary>
    /// Stays out of reach until the reward sets it, so the timed close in Update cannot fire
    /// earlier.
    /// </summary>
    private double _closeAt = double.MaxValue;
    /// <summary>
    /// SecondsLeft is never negative, so -1 matches no real second and the first ShowCountdown
    /// always writes the label.
    /// </summary>
    private int _shownSecond = -1;
    private bool _rewarded, _closed;
    private Action? _onRewarded, _onClosed;
    private Label _countdown = null!;
    private Label _warning = null!;
    private DemoVideoArt _video = null!;

    /// <summary>Seconds left before the reward; 0 once it is earned.</summary>
    public double SecondsLeft => Math.Max(0, _seconds - (App.Clock.Time - _startedAt));

    public bool IsRewarded => _rewarded;

    public static DemoAdPlayer Build(Node node, double seconds, Action onRewarded, Action onClosed, Action onClicked)
    {
        node.Stretch();
        node.AddComponent<Picture>(p => p.Sprite = Sprite.Solid(new Color(4, 3, 12, 245)));

        var video = node.AddChild("adVideo").StretchTop(150, 470, 30, 30);
        var art = video.AddComponent<DemoVideoArt>();
        var tap = video.AddComponent<Button>(b => { b.Style = ButtonStyle.Plain; });
        tap.OnClick.AddListener(onClicked);

        node.AddChild("adSponsorText").StretchTop(96, 40, 30, 110).AddComponent<Label>(l =>
        {
            l.Text = "Sponsored - demo video";
            l.Align = TextAlign.Left;
            l.Size = TextSize.Small;
            l.Role = ColorRole.Muted;
        });
        var countdown = node.AddChild("adCountdownText").StretchTop(650, 56, 30, 30).AddComponent<Label>(l =>
        {
            l.Size = TextSize.Large;
            l.Role = ColorRole.Primary;
        });
        var progress = node.AddChild("adProgress").StretchTop(716, 14, 60, 60).AddComponent<DemoProgressBar>();
        var warning = node.AddChild("adCloseWarning").StretchTop(746, 40, 30, 30).AddComponent<Label>(l =>
        {
            l.Text = "Close now and the reward is lost";
            l.Size = TextSize.Small;
            l.Role = ColorRole.Muted;
        });

        // Awake needs _seconds and _countdown, so they are filled in this callback and not after
        // AddComponent returns.
        var player = node.AddComponent<DemoAdPlayer>(p =>
        {
            p._seconds = seconds;
            p._onRewarded = onRewarded;
            p._onClosed = onClosed;
            p._countdown = countdown;
            p._warning = warning;
            p._video = art;
        });
        // The widgets were added before the player existed; until this point they draw with a null
        // Player, as time 0 and progress 0.
        art.Player = player;
        progress.Player = player;

        var close = node.AddChild(nameof(CloseAd)).PlaceAnchored(new Vec2(1, 0), new Vec2(1, 0), -24, 84, 72, 72);
        close.AddComponent<Button>(b => { b.Style = ButtonStyle.Secondary; b.CornerRadius = 36; }).OnClick.AddListener(player.CloseAd);
        close.AddChild("label").Stretch().AddComponent<Label>(l => l.Text = "X");
        return player;
    }

    protected override void Awake()
    {
        _startedAt = App.Clock.Time;
        ShowCountdown();
    }

    protected override void Update()
    {
        var elapsed = App.Clock.Time - _startedAt;
        if (!_rewarded && elapsed >= _seconds)
        {
            // Set before the callback, so no later update can report the reward again.
            _rewarded = true;
            _countdown.Text = "Reward earned!";
            _warning.Text = "Back to the game...";
            // Counted from the frame that noticed the end, not from _seconds: with a 15 s video
            // noticed at 15.3 s the card closes at 16.1 s, so a slow frame does not shorten the
            // message.
            _closeAt = elapsed + LingerSeconds;
            _onRewarded?.Invoke();
        }
        else if (!_rewarded)
        {
            ShowCountdown();
        }
        if (elapsed >= _closeAt) CloseAd();
    }

    /// <summary>Closes the card: before the end of the countdown the reward is lost.</summary>
    public void CloseAd()
    {
        // The close button and Update can both get here. The flag is set before the node is
        // destroyed and the callback runs, so a repeated or nested call does nothing.
        if (_closed) return;
        _closed = true;
        Node.Destroy();
        _onClosed?.Invoke();
    }

    private void ShowCountdown()
    {
        // Rounds up, so 4.2 s left reads "5 s" and 0 is not shown while time remains. The label is
        // rewritten only when the whole second changes.
        var left = (int)Math.Ceiling(SecondsLeft);
        if (left == _shownSecond) return;
        _shownSecond = left;
        _countdown.Text = $"Reward in {left} s";
    }

    /// <summary>
    /// A length of zero counts as fully played, which avoids dividing by it; 3 s of 15 s gives 0.2,
    /// and the clamp holds 1 while the card lingers.
    /// </summary>
    internal double Progress => _seconds <= 0 ? 1 : Math.Clamp((App.Clock.Time - _startedAt) / _seconds, 0, 1);
    /// <summary>
    /// Not clamped to the video length, so the clip keeps moving while the card lingers.
    /// </summary>
    internal float ClipTime => (float)(App.Clock.Time - _startedAt);
}

/// <summary>The clip: a coin bouncing over rolling hills under a moving sun, drawn from shapes.</summary>
internal sealed class DemoVideoArt : Widget
{
    public DemoAdPlayer? Player;

    /// <summary>
    /// The picture depends on the clock alone, with no property change to trigger a redraw.
    /// </summary>
    protected override bool NeedsRedraw => true;

    protected override void Draw(DrawList list)
    {
        var r = Rect;
        var t = Player?.ClipTime ?? 0f;
        list.Rect(r, new Color(40, 70, 160), new Color(150, 90, 200), 24);
        list.PushClip(r);
        // Crosses from 12% to 88% of the width every 8 s, then jumps back; at t = 4 it is in the
        // middle.
        var sun = new Vec2(r.X + r.W * (0.12f + 0.76f * (t % 8f) / 8f), r.Y + r.H * 0.3f);
        list.Circle(sun, r.W * 0.09f, new Color(255, 214, 120));
        for (var k = 0; k < 3; k++)
        {
            // The shift wraps at 0.35 of the width, exactly the spacing between hills, so each
            // hill jumps back to the place its right-hand neighbour has just reached.
            var x = r.X + r.W * (0.15f + 0.35f * k) - (t * 40f % (r.W * 0.35f));
            list.Circle(new Vec2(x, r.Y + r.H * 1.12f), r.W * 0.3f, new Color(60, 150, 110));
        }
        var bounce = MathF.Abs(MathF.Sin(t * 3.2f));
        var coin = new Vec2(r.X + r.W * 0.5f, r.Y + r.H * (0.76f - 0.3f * bounce));
        // Ranges from 0.6 to 1, which keeps the bright face between 0.061 and 0.095 of the width,
        // inside the 0.11 rim.
        var squash = 0.6f + 0.4f * MathF.Abs(MathF.Cos(t * 2.1f));
        list.Circle(coin, r.W * 0.11f, new Color(232, 150, 38));
        list.Circle(coin, r.W * 0.085f * squash + r.W * 0.01f, new Color(255, 198, 72));
        list.PopClip();
        list.Text(new Rect(r.X, r.Y + r.H * 0.05f, r.W, 60), "Play. Earn. Repeat.", 30, new Color(255, 248, 230), TextAlign.Center);
    }
}

/// <summary>How much of the video has played.</summary>
internal sealed class DemoProgressBar : Widget
{
    public DemoAdPlayer? Player;

    protected override bool NeedsRedraw => true;

    protected override void Draw(DrawList list)
    {
        var r = Rect;
        list.Rect(r, new Color(60, 52, 110), r.H / 2);
        var done = (float)(Player?.Progress ?? 0);
        // Never narrower than the bar is high, so the rounded ends fit: 1% of a 600 by 14 bar is
        // drawn 14 wide, not 6.
        if (done > 0) list.Rect(new Rect(r.X, r.Y, MathF.Max(r.H, r.W * done), r.H), new Color(255, 198, 72), r.H / 2);
    }
}
