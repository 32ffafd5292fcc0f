using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Platform.Device;

namespace Zentarra.Account;

/// <summary>
/// The player's document in <c>users</c> as the sign-in path uses it: load into the shared
/// <see cref="User"/>, register this device, the full update, creation and the daily-reward write.
/// Stateless; each controller that needs it makes its own.
/// </summary>
public sealed class UserRepository
{
    public const string UsersCollection = "users";
    private const string TotalPointsKey = "totalPoints";

    // Not the record's to set: the balance moves through the ledger, and the block and the friends'
    // count are the operators' (and the registration's). Writes carry what is stored.
    private static readonly string[] StoredKeys = [TotalPointsKey, "isBlocked", "countPerInvite"];

    private readonly IAuthService _auth;
    private readonly IDeviceServices _device;
    private readonly IReferralCredit _referrals;
    private readonly ILog _log;

    public UserRepository(GameServices services, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        db = services.Db;
        _auth = services.Auth;
        _device = services.Device;
        _referrals = services.Referrals;
        _log = log ?? NullLog.Instance;
    }

    /// <summary>The database's default instance.</summary>
    public IDocumentStore db { get; }

    /// <summary>
    /// Reads the signed-in account's document into the shared record (none when it does not exist
    /// or nobody is signed in); writes it back when this device or the advertising id was missing,
    /// and opens the player's ledger when it has none.
    /// </summary>
    public async Task<User?> GetUserDocument()
    {
        var uid = _auth.CurrentUser?.Uid;
        if (uid == null) return null;
        var snapshot = await db.GetAsync(PathOf(uid));
        if (!snapshot.Exists) return null;
        var record = User.FromJson(DocumentJson.ToJson(snapshot.Fields));
        if (GetIds(record)) await UpdateUser(record);
        await OpenLedger(uid);
        return record;
    }

    // An account older than the ledger gets its opening entry. Without it the player can still play:
    // the first points move writes the opening in its own commit.
    private async Task OpenLedger(string uid)
    {
        try
        {
            if (await PointsLedger.EnsureOpeningAsync(db, uid))
                _log.Info("The player's ledger was opened with the stored balance.");
        }
        catch (Exception e)
        {
            _log.Warn("Opening the player's ledger failed: " + e.Message);
        }
    }

    /// <summary>Whether a document exists for <paramref name="userId"/>.</summary>
    public async Task<bool> HasUserDocument(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        return (await db.GetAsync(PathOf(userId))).Exists;
    }

    /// <summary>
    /// Adds this device to the record when missing, and asks for the advertising id when the record
    /// has none (stored in this record when the answer comes). True when a full update is due.
    /// </summary>
    public bool GetIds(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        bool changed = false;
        var deviceId = _device.DeviceId;
        if (user.deviceIds.Count == 0 || !user.deviceIds.Contains(deviceId))
        {
            user.deviceIds.Add(deviceId);
            changed = true;
        }
        if (user.advertisementId == "")
        {
            _ = FillAdvertisingId(user);
            return true;
        }
        return changed;
    }

    private async Task FillAdvertisingId(User user)
    {
        try
        {
            var answer = await _device.RequestAdvertisingIdAsync();
            user.advertisementId = answer.AdvertisingId;
        }
        catch (Exception e)
        {
            _log.Warn("Advertising id request failed: " + e.Message);
        }
    }

    /// <summary>
    /// Writes the record's full-update keys into the signed-in account's document; fails when it does not
    /// exist. The balance, the block and the friends' count are not the record's to set here: the update
    /// carries the values stored at the moment of the write (read in the same commit), and the record
    /// takes the total.
    /// </summary>
    public async Task<User> UpdateUser(User theUser)
    {
        ArgumentNullException.ThrowIfNull(theUser);
        var path = SignedInPath();
        var stored = await db.RunTransactionAsync(async tx =>
        {
            var current = await tx.GetAsync(path);
            if (!current.Exists)
                throw new DocumentNotFoundException(path);
            var fields = theUser.ToDictionary();
            foreach (var key in StoredKeys)
            {
                if (current.Contains(key))
                    fields[key] = current[key];
                else
                    fields.Remove(key);
            }
            tx.Update(path, fields);
            return current[TotalPointsKey];
        });
        if (PointsText.FromStored(stored) is { } total)
            theUser.TotalPoints = total;
        return theUser;
    }

    /// <summary>
    /// Pays the daily reward through the ledger: <paramref name="amount"/> added to the stored total and
    /// the claim-time map written in one commit. The record takes the new total; a refused move (an
    /// unreadable stored total, too little to take back) throws with its reason and writes nothing.
    /// </summary>
    public async Task<User> UpdateDailyReward(User theUser, long amount)
    {
        ArgumentNullException.ThrowIfNull(theUser);
        var uid = _auth.CurrentUser?.Uid ?? throw new InvalidOperationException("No account is signed in.");
        var result = await PointsLedger.MoveAsync(db, uid, new PointsMove(amount, PointsSource.Daily)
        {
            AlsoSet = new Dictionary<string, object?>
            {
                ["dailyRewardClaimTimeByGame"] = new Dictionary<string, string?>(theUser.DailyRewardTimeByGame),
            },
        });
        if (!result.Succeeded)
            throw new PointsMoveRefusedException(result.Message ?? "The daily reward was not paid.");
        theUser.TotalPoints = PointsText.FormatWhole(result.NewTotal!.Value);
        return theUser;
    }

    /// <summary>
    /// Replaces the document of <c>user.UserId</c> with a new player's 16 keys. A document that is there
    /// already keeps its stored balance, block and friends' count; a player without a ledger starts one with the balance it gets.
    /// The friend named by <c>referenceMail</c> is credited in the same commit, as the platform does it (see <see cref="IReferralCredit"/>).
    /// </summary>
    public async Task CreatePlayer(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentException.ThrowIfNullOrEmpty(user.UserId, nameof(user.UserId));
        var uid = user.UserId;
        var path = PathOf(uid);
        var credit = await _referrals.PrepareAsync(db, path, user.referenceMail, user.Email);
        var stored = await db.RunTransactionAsync(async tx =>
        {
            var current = await tx.GetAsync(path);
            var fields = NewPlayerFields(user);
            foreach (var key in StoredKeys)
                if (current.Contains(key))
                    fields[key] = current[key];
            tx.Set(path, fields);
            if (PointsText.TryParseLong(PointsText.FromStored(fields[TotalPointsKey]), out var total))
                await PointsLedger.StageOpeningAsync(db, tx, uid, total);
            if (!current.Exists)
                await credit(tx);
            return PointsText.FromStored(fields[TotalPointsKey]);
        });
        user.TotalPoints = stored ?? user.TotalPoints;
    }

    /// <summary>The keys a new player's document starts with, in the order they are written.</summary>
    public static OrderedDictionary<string, object?> NewPlayerFields(User user) => new()
    {
        ["registerDate"] = user.RegisterDate,
        ["email"] = user.Email?.ToLowerInvariant(),
        ["userId"] = user.UserId,
        ["isBlocked"] = false,
        ["verifiedPhone"] = true,
        ["fullname"] = "",
        ["ip"] = user.ip,
        ["deviceIds"] = new List<string>(user.deviceIds),
        ["advertisementId"] = user.advertisementId,
        ["phoneNumber"] = user.PhoneNumber,
        ["totalPoints"] = "0",
        ["hourluSpinAdLength"] = (long)user.hourluSpinAdLength,
        ["bonusSpinAdLenght"] = (long)user.bonusSpinAdLenght,
        ["lastCashOutTime"] = user.lastCashOutTime,
        ["referenceMail"] = user.referenceMail,
        ["countPerInvite"] = (long?)user.countPerInvite,
    };

    public static string PathOf(string userId) => DocumentPath.Combine(UsersCollection, userId);

    private string SignedInPath() =>
        PathOf(_auth.CurrentUser?.Uid ?? throw new InvalidOperationException("No account is signed in."));
}
