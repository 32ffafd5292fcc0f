using Zentarra.Account;
using Zentarra.Engine;

namespace Zentarra.Cloud;

/// <summary>
/// Shows the offer-wall and survey entries as the operators' settings say: each has its own switch
/// (<c>tapjoyActive</c>, <c>surveyActive</c>), and <c>isWallNew</c> names one account that sees
/// neither. Applied at start and again whenever the settings change. A switch that has not arrived
/// or cannot be read keeps its entry hidden, and says so in the log.
/// </summary>
public sealed class EntryPanelSwitch : Component
{
    public const string OfferKey = "tapjoyActive";
    public const string SurveyKey = "surveyActive";
    public const string WallKey = "isWallNew";

    public Node? offerPanel;
    public Node? surveyPanel;

    private Action? _onChanged;

    protected override void Start()
    {
        _onChanged = Apply;
        SettingController.OnSettingsChanged += _onChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_onChanged != null) SettingController.OnSettingsChanged -= _onChanged;
    }

    /// <summary>Shows or hides both entries from the settings as they stand now.</summary>
    public void Apply()
    {
        if (IsDestroyed) return;
        var log = App.Log;
        if (!SettingController.IsLoaded)
        {
            log.Info("The settings have not arrived yet: the offer-wall and survey entries stay hidden until they do.");
            Show(false, false);
            return;
        }
        var offer = Flag(OfferKey, log);
        var survey = Flag(SurveyKey, log);
        if (NamesThisAccount(log)) offer = survey = false;
        Show(offer, survey);
    }

    private void Show(bool offer, bool survey)
    {
        if (offerPanel is { IsDestroyed: false }) offerPanel.SetActive(offer);
        if (surveyPanel is { IsDestroyed: false }) surveyPanel.SetActive(survey);
    }

    private static bool Flag(string key, ILog log)
    {
        try
        {
            return SettingController.GetFlag(key);
        }
        catch (SettingControllerException e)
        {
            log.Warn(e.Message + " Its entry stays hidden.");
            return false;
        }
    }

    // An empty setting names nobody, even an account without an e-mail.
    private static bool NamesThisAccount(ILog log)
    {
        string wall;
        try
        {
            wall = SettingController.GetText(WallKey);
        }
        catch (SettingControllerException e)
        {
            log.Warn(e.Message + " No account is kept from the offer-wall and survey entries.");
            return false;
        }
        var email = User.instance?.Email;
        return wall.Length > 0 && !string.IsNullOrEmpty(email) && string.Equals(wall, email, StringComparison.Ordinal);
    }
}
