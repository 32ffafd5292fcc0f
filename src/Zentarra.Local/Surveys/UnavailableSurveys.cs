using Zentarra.Platform.Surveys;

namespace Zentarra.Local.Surveys;

/// <summary>Stands in when a survey SDK key is configured but this build carries no survey SDK: no survey ever arrives.</summary>
public sealed class UnavailableSurveys : ISurveys
{
    public void Init(SurveyParams parameters) => SurveyNotAvailable?.Invoke();
    public void ShowFullSurvey() => SurveyNotAvailable?.Invoke();

#pragma warning disable CS0067 // never raised: no survey ever arrives
    public event Action<SurveyInfo>? SurveyReceived;
    public event Action<SurveyInfo>? SurveyCompleted;
    public event Action? SurveyOpened;
    public event Action? SurveyClosed;
    public event Action? UserNotEligible;
    public event Action? UserRejected;
#pragma warning restore CS0067
    public event Action? SurveyNotAvailable;
}
