using System.Text.Json;
using System.Text.RegularExpressions;
using Zentarra.Engine;
using Zentarra.Engine.Files;
using Zentarra.Platform.Surveys;

namespace Zentarra.Local.Surveys;

/// <summary>
/// A paid survey that runs inside the game window, for when no survey SDK key is configured. A few
/// seconds after start it offers one short survey to a player who has not finished it yet; the player
/// can answer it, be screened out by the screening question, or decline. It completes once per player
/// (remembered in the data folder). The panel takes the player out of the game while it is up.
/// </summary>
public sealed partial class DemoSurveys : ISurveys
{
    public const int RewardValue = 120;
    /// <summary>Seconds of app time after start before the survey is offered.</summary>
    public const double ArrivalSeconds = 3;

    public static readonly SurveyInfo Survey = new(SurveyCPA: 90, SurveyIR: 60, SurveyLOI: 2, SurveyClass: "Demo", RewardName: "Points", RewardValue);

    private readonly App _app;
    private readonly string _dataDir;
    private SurveyParams? _params;
    private bool _received;
    private int _inits;
    private DemoSurveyPanel? _panel;

    public DemoSurveys(App app, string dataDir)
    {
        _app = app ?? throw new ArgumentNullException(nameof(app));
        _dataDir = dataDir ?? throw new ArgumentNullException(nameof(dataDir));
    }

    public bool IsShowing => _panel is { IsDestroyed: false };

    public event Action<SurveyInfo>? SurveyReceived;
    public event Action<SurveyInfo>? SurveyCompleted;
    public event Action? SurveyOpened;
    public event Action? SurveyClosed;
    public event Action? SurveyNotAvailable;
    public event Action? UserNotEligible;
    public event Action? UserRejected;

    public void Init(SurveyParams parameters)
    {
        _params = parameters ?? throw new ArgumentNullException(nameof(parameters));
        _received = false;
        var init = ++_inits;
        _ = Offer(init, parameters.RequestUuid);
    }

    private async Task Offer(int init, string? player)
    {
        await _app.Delay(ArrivalSeconds);
        if (init != _inits) return;
        var done = player == null || await _app.PendingWork.Track(Task.Run(() => IsDone(player)));
        if (init != _inits) return;
        if (done)
        {
            SurveyNotAvailable?.Invoke();
            return;
        }
        _received = true;
        SurveyReceived?.Invoke(Survey);
    }

    public void ShowFullSurvey()
    {
        if (!_received || IsShowing || _app.ScreenRoot == null)
        {
            if (!_received) _app.Post(() => SurveyNotAvailable?.Invoke());
            return;
        }
        var node = _app.ScreenRoot.AddChild(DemoSurveyPanel.NodeName);
        _app.Keep(node);
        _panel = DemoSurveyPanel.Build(node, Finish);
        _app.NotifyPause(true);
        _app.NotifyFocus(false);
        SurveyOpened?.Invoke();
    }

    private void Finish(DemoSurveyPanel.Outcome outcome)
    {
        _panel = null;
        var player = _params?.RequestUuid;
        if (outcome == DemoSurveyPanel.Outcome.Completed && _received)
        {
            _received = false;
            if (player != null) _ = _app.PendingWork.Track(Task.Run(() => MarkDone(player)));
            SurveyCompleted?.Invoke(Survey);
        }
        else if (outcome == DemoSurveyPanel.Outcome.ScreenedOut)
        {
            _received = false;
            UserNotEligible?.Invoke();
        }
        else if (outcome == DemoSurveyPanel.Outcome.Declined)
        {
            UserRejected?.Invoke();
        }
        SurveyClosed?.Invoke();
        _app.NotifyFocus(true);
        _app.NotifyPause(false);
    }

    private string PathOf(string player)
    {
        if (!SafeId().IsMatch(player))
            throw new ArgumentException($"\"{player}\" is not a player id.", nameof(player));
        return Path.Combine(_dataDir, "surveys", player + ".json");
    }

    private bool IsDone(string player) => File.Exists(PathOf(player));

    private void MarkDone(string player)
    {
        var path = PathOf(player);
        AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(new { completed = true, reward = RewardValue }));
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeId();
}
