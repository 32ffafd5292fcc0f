namespace Zentarra.Cloud;

/// <summary>One timed game's play time, as handed to <see cref="FirebaseController.SetGamePlayTime"/>.</summary>
public sealed class GameStats
{
    public GameType type;

    /// <summary>"dd.MM.yyyy HH:mm:ss"; filled by the caller, never read by the gateway.</summary>
    public string? playTime;

    public GameStats()
    {
    }

    public GameStats(GameType type, string? playTime = null)
    {
        this.type = type;
        this.playTime = playTime;
    }

    /// <summary>The user-document key of this game's per-app play-time map; empty for an unknown type.</summary>
    public string FieldName => type switch
    {
        GameType.Houlry => "hourlyPlayTimeByGame",
        GameType.Bonus => "bonusPlayTimeByGame",
        GameType.Reward => "dailyRewardClaimTimeByGame",
        GameType.Huge => "hugePlayTimeByGame",
        _ => "",
    };
}
