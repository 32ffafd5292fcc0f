using Zentarra.Cloud;

namespace Zentarra.Account;

/// <summary>
/// Gives each per-app counter map of the player's record an entry for this app: the old single value
/// when the map is still empty, 0 when other apps already have entries. Each changed map is written at once.
/// </summary>
internal sealed class CounterMigration
{
    private readonly LoginUIController _c;

    public CounterMigration(LoginUIController controller) => _c = controller;

    public void Run()
    {
        var record = User.instance;
        if (record == null) return;
        var appKey = _c.Services.Device.AppKey;
        Migrate(appKey, record.BonusGameCountDic, record.CountBonus, "countBonusByGame");
        Migrate(appKey, record.HourlyGameCountDic, record.CountHourly, "countHourlyByGame");
        Migrate(appKey, record.HugeGameCountDic, record.CountHuge, "countHugeByGame");
        Migrate(appKey, record.InviteCountDic, record.countPerInvite, "inviteCountDic");
        Migrate(appKey, record.IsRatedByGame, record.IsRated, "isRatedByGame");
        Migrate(appKey, record.LastBonusClaimByGame, record.LastBonusClaim, "lastBonusClaimByGame");
        Migrate(appKey, record.LastHourlyClaimByGame, record.LastHourlyClaim, "lastHourlyClaimByGame");
        Migrate(appKey, record.LastHugeClaimByGame, record.LastHugeClaim, "lastHugeClaimByGame");
        Migrate(appKey, record.LastFriendsClaimByGame, record.LastFriendsClaim, "lastFriendsClaimByGame");
    }

    private void Migrate(string appKey, Dictionary<string, int?> map, int? legacy, string documentKey)
    {
        if (map.ContainsKey(appKey)) return;
        map[appKey] = map.Count == 0 ? legacy ?? 0 : 0;
        _c.fb ??= FirebaseController.instance;
        if (_c.fb == null)
        {
            _c.App.Log.Error($"Migrated {documentKey} cannot be written: no gateway.");
            return;
        }
        _c.StartRoutine(_c.fb.UpdateCountField(documentKey, map));
    }
}
