/*
 * Holds one player's account data in memory and converts it from the stored JSON document and back
 * to a key-value map. FromJson parses the text, passes each property through Load, and only then
 * publishes the new record as the shared instance. Load picks the field by the exact key and
 * leaves the conversion to small typed readers, which throw a FormatException through Wrong when a
 * value has the wrong kind. ToDictionary covers a smaller set of keys than Load: the per-game
 * maps, for example, are read but not written there.
 */
using System.Globalization;
using System.Text.Json;

namespace Zentarra.Account;

/// <summary>
/// The signed-in player's record as the app holds it. One shared <see cref="instance"/>; every
/// load replaces it, so listeners of an older record stay on that older object.
/// Field names follow the stored document, odd spellings included, because other apps of the
/// family read the same document.
/// </summary>
public sealed class User
{
    /// <summary>The shared record of the running launch; set by <see cref="FromJson"/> and by the registration flow.</summary>
    public static User? instance
    {
        // Kept in LaunchState and not in a static field here, so the record belongs to the current
        // launch. It is null after sign-out, so readers must allow for that.
        get => LaunchState.Current.User;
        set => LaunchState.Current.User = value;
    }

    public string? ip = "";
    public string? country;
    public string? advertisementId = "";
    /// <summary>
    /// Never null after a load, because a stored null becomes an empty list; ToDictionary can
    /// therefore copy it without a check.
    /// </summary>
    public List<string> deviceIds = new();

    /// <summary>
    /// These per-game maps start empty and are replaced whole by Load. A name can be present with a
    /// null value, so a successful lookup does not guarantee a number.
    /// </summary>
    public Dictionary<string, int?> BonusGameCountDic = new();
    public Dictionary<string, int?> HourlyGameCountDic = new();
    public Dictionary<string, int?> HugeGameCountDic = new();
    public Dictionary<string, int?> InviteCountDic = new();
    public Dictionary<string, string?> DailyRewardTimeByGame = new();
    public Dictionary<string, string?> HourlyPlayTimeByGame = new();
    public Dictionary<string, string?> HugePlayTimeByGame = new();
    public Dictionary<string, string?> BonusPlayTimeByGame = new();
    public Dictionary<string, int?> LastHourlyClaimByGame = new();
    public Dictionary<string, int?> LastBonusClaimByGame = new();
    public Dictionary<string, int?> LastHugeClaimByGame = new();
    public Dictionary<string, int?> BonusAdLengthByGame = new();
    public Dictionary<string, int?> HourlyAdLengthByGame = new();
    public Dictionary<string, int?> HugeAdLengthByGame = new();
    public Dictionary<string, int?> LastFriendsClaimByGame = new();
    public Dictionary<string, int?> LastPerInviteClaimByGame = new();
    public Dictionary<string, int?> IsRatedByGame = new();

    /// <summary>
    /// Nullable numbers keep "no value stored" apart from a stored 0, and ToDictionary writes the
    /// null back as null.
    /// </summary>
    public int? IsRated;
    public string? dailyRewarClaimTime;
    public int? LastHourlyClaim;
    public int? LastBonusClaim;
    public int? CountBonus;
    /// <summary>
    /// Not nullable: a missing or null key reads as 0 on a fresh record, and that 0 is what
    /// ToDictionary writes.
    /// </summary>
    public int bonusSpinAdLenght;
    public string? bonusSpinPlayTime;
    public int? LastHugeClaim;
    public int? LastFriendsClaim;
    public int? LastPerInviteClaim;
    public int? countPerInvite;
    public int? CountInvites;
    public int? CountHourly;
    public int? CountHuge;
    public string? RegisterDate;
    /// <summary>
    /// Kept in memory as loaded; ToDictionary lower-cases it when writing, so the two can differ in
    /// case.
    /// </summary>
    public string? Email;
    public string? FaucetpayEmail;
    public string? BtcWallet;
    public string? UserId;
    public string? PhoneNumber;
    /// <summary>
    /// The balance is held as text and goes through PointsText for arithmetic. A stored number is
    /// accepted too: 1500 loads as "1500".
    /// </summary>
    public string? TotalPoints;
    public int hourluSpinAdLength;
    public int hugeSpinAdLength;
    public string? hourlySpinPlayTime;
    public string? hugeSpinPlayTime;
    public string? lastCashOutTime;
    public string? fullname;
    public string? referenceMail;
    public bool isBlocked;
    public bool verifiedPhone;

    /// <summary>Raised by <see cref="AddPoints"/> with the new balance text.</summary>
    public event Action<string>? OnPointsChange;

    /// <summary>
    /// Loads a record from a document's JSON and makes it the shared instance. Keys the record
    /// does not know are ignored; a number read into a text field becomes its decimal text.
    /// </summary>
    public static User FromJson(string json)
    {
        // The document is disposed on return, so the readers copy values out into strings, numbers
        // and collections and keep no JsonElement. Malformed JSON throws here, before anything has
        // changed.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("A user document must be a JSON object.");
        var user = new User();
        // Properties are applied in document order, so if a key appears twice the later value
        // normally wins.
        foreach (var property in doc.RootElement.EnumerateObject())
            user.Load(property.Name, property.Value);
        // Published last: if any key fails to convert, the exception leaves the earlier shared
        // record in place.
        instance = user;
        return user;
    }

    private void Load(string key, JsonElement v)
    {
        // Matching is case-sensitive, and keys may differ from their field names, as with "rated"
        // and IsRated. A key that is absent leaves the field at its initial value.
        switch (key)
        {
            case "ip": ip = Text(key, v); break;
            case "country": country = Text(key, v); break;
            case "advertisementId": advertisementId = Text(key, v); break;
            case "deviceIds": deviceIds = TextList(key, v); break;
            case "countBonusByGame": BonusGameCountDic = NumberMap(key, v); break;
            case "countHourlyByGame": HourlyGameCountDic = NumberMap(key, v); break;
            case "countHugeByGame": HugeGameCountDic = NumberMap(key, v); break;
            case "inviteCountDic": InviteCountDic = NumberMap(key, v); break;
            case "dailyRewardClaimTimeByGame": DailyRewardTimeByGame = TextMap(key, v); break;
            case "hourlyPlayTimeByGame": HourlyPlayTimeByGame = TextMap(key, v); break;
            case "hugePlayTimeByGame": HugePlayTimeByGame = TextMap(key, v); break;
            case "bonusPlayTimeByGame": BonusPlayTimeByGame = TextMap(key, v); break;
            case "lastHourlyClaimByGame": LastHourlyClaimByGame = NumberMap(key, v); break;
            case "lastBonusClaimByGame": LastBonusClaimByGame = NumberMap(key, v); break;
            case "lastHugeClaimByGame": LastHugeClaimByGame = NumberMap(key, v); break;
            case "bonusAdLengthByGame": BonusAdLengthByGame = NumberMap(key, v); break;
            case "hourlyAdLengthByGame": HourlyAdLengthByGame = NumberMap(key, v); break;
            case "hugeAdLengthByGame": HugeAdLengthByGame = NumberMap(key, v); break;
            case "lastFriendsClaimByGame": LastFriendsClaimByGame = NumberMap(key, v); break;
            case "lastPerInviteClaimByGame": LastPerInviteClaimByGame = NumberMap(key, v); break;
            case "isRatedByGame": IsRatedByGame = NumberMap(key, v); break;
            case "rated": IsRated = OptionalNumber(key, v); break;
            case "dailyRewardClaimTime": dailyRewarClaimTime = Text(key, v); break;
            case "lastHourlyClaim": LastHourlyClaim = OptionalNumber(key, v); break;
            case "lastBonusClaim": LastBonusClaim = OptionalNumber(key, v); break;
            case "countBonus": CountBonus = OptionalNumber(key, v); break;
            // A null keeps the current value, because the field cannot hold null; the other plain
            // ints and the flags follow the same pattern.
            case "bonusSpinAdLenght": bonusSpinAdLenght = OptionalNumber(key, v) ?? bonusSpinAdLenght; break;
            case "bonusSpinPlayTime": bonusSpinPlayTime = Text(key, v); break;
            case "lastHugeClaim": LastHugeClaim = OptionalNumber(key, v); break;
            // The key is matched with this exact spelling; correcting it would stop the stored
            // value from loading.
            case "lastFriensClaim": LastFriendsClaim = OptionalNumber(key, v); break;
            case "lastPerInviteClaim": LastPerInviteClaim = OptionalNumber(key, v); break;
            case "countPerInvite": countPerInvite = OptionalNumber(key, v); break;
            case "countInvites": CountInvites = OptionalNumber(key, v); break;
            case "countHourly": CountHourly = OptionalNumber(key, v); break;
            case "countHuge": CountHuge = OptionalNumber(key, v); break;
            case "registerDate": RegisterDate = Text(key, v); break;
            case "email": Email = Text(key, v); break;
            case "FaucetpayEmail": FaucetpayEmail = Text(key, v); break;
            case "BtcWallet": BtcWallet = Text(key, v); break;
            case "userId": UserId = Text(key, v); break;
            case "phoneNumber": PhoneNumber = Text(key, v); break;
            case "totalPoints": TotalPoints = Text(key, v); break;
            // The record's hourly ad count loads from the key other apps write; this app writes
            // its own spelling back (see ToDictionary).
            case "hourlySpinAdLength": hourluSpinAdLength = OptionalNumber(key, v) ?? hourluSpinAdLength; break;
            case "hugeSpinAdLength": hugeSpinAdLength = OptionalNumber(key, v) ?? hugeSpinAdLength; break;
            case "hourlySpinPlayTime": hourlySpinPlayTime = Text(key, v); break;
            case "hugeSpinPlayTime": hugeSpinPlayTime = Text(key, v); break;
            case "lastCashOutTime": lastCashOutTime = Text(key, v); break;
            case "fullname": fullname = Text(key, v); break;
            case "referenceMail": referenceMail = Text(key, v); break;
            case "isBlocked": isBlocked = Flag(key, v) ?? isBlocked; break;
            case "verifiedPhone": verifiedPhone = Flag(key, v) ?? verifiedPhone; break;
        }
    }

    /// <summary>The 24 keys of the full update, in the order they are written.</summary>
    public OrderedDictionary<string, object?> ToDictionary() => new()
    {
        ["bonusSpinAdLenght"] = (long)bonusSpinAdLenght,
        ["bonusSpinPlayTime"] = bonusSpinPlayTime,
        ["countBonus"] = Whole(CountBonus),
        ["countHourly"] = Whole(CountHourly),
        ["countHuge"] = Whole(CountHuge),
        ["countPerInvite"] = Whole(countPerInvite),
        ["dailyRewardClaimTime"] = dailyRewarClaimTime,
        ["email"] = Email?.ToLowerInvariant(),
        ["fullname"] = "",
        ["hourluSpinAdLength"] = (long)hourluSpinAdLength,
        ["hourlySpinPlayTime"] = hourlySpinPlayTime,
        ["isBlocked"] = isBlocked,
        ["lastCashOutTime"] = lastCashOutTime,
        ["phoneNumber"] = PhoneNumber,
        ["rated"] = Whole(IsRated),
        ["referenceMail"] = referenceMail,
        ["registerDate"] = RegisterDate,
        ["totalPoints"] = TotalPoints,
        ["userId"] = UserId,
        ["verifiedPhone"] = verifiedPhone,
        ["ip"] = ip,
        ["deviceIds"] = new List<string>(deviceIds),
        ["country"] = country,
        ["advertisementId"] = advertisementId,
    };

    /// <summary>The balance as a number. Points are plain digits whatever the machine's culture.</summary>
    public double GetPoints() => PointsText.Parse(TotalPoints);

    /// <summary>Adds to the balance in memory and raises <see cref="OnPointsChange"/>; the caller writes it.</summary>
    public void AddPoints(double incrementPoint)
    {
        // Goes from text to number and back to text, so the stored form stays whatever
        // PointsText.Format produces.
        TotalPoints = PointsText.Format(GetPoints() + incrementPoint);
        // Raised after TotalPoints is set, so a handler that calls GetPoints sees the new balance.
        // Only listeners attached to this very record hear it.
        OnPointsChange?.Invoke(TotalPoints);
    }

    /// <summary>
    /// Widens int? to long? and keeps null as null, so the numbers in ToDictionary are all boxed as
    /// long, in line with the explicit casts there.
    /// </summary>
    private static long? Whole(int? value) => value;

    /// <summary>
    /// Whole numbers that fit 64 bits are written as digits, so 12 gives "12"; others go through
    /// double, so 1.5 gives "1.5" and 1.0 gives "1". Flags become "True" or "False", and an object
    /// or array throws.
    /// </summary>
    private static string? Text(string key, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        JsonValueKind.Number => v.TryGetInt64(out var whole)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => throw Wrong(key, v, "text"),
    };

    /// <summary>
    /// Reads a number or numeric text. Null gives null, while flags, arrays and objects throw
    /// rather than count as 0.
    /// </summary>
    private static int? OptionalNumber(string key, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out var i)) return i;
                // Accepts whole values written with a fraction or exponent, which TryGetInt32
                // rejects: 5.0 gives 5. 5.5 fails the Floor test and 3000000000 fails the range
                // test, which also keeps the cast from overflowing.
                if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
                throw Wrong(key, v, "32-bit whole number");
            case JsonValueKind.String:
                // Allows a leading sign and surrounding spaces, so " 12 " gives 12; empty text and
                // "5.0" throw.
                if (int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                throw Wrong(key, v, "32-bit whole number");
            default: throw Wrong(key, v, "32-bit whole number");
        }
    }

    /// <summary>
    /// Only real JSON flags count: the text "true" or the number 1 throws. Null is passed on so
    /// that Load can keep the field's current value.
    /// </summary>
    private static bool? Flag(string key, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw Wrong(key, v, "flag"),
    };

    private static List<string> TextList(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return new List<string>();
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(key, v, "array of texts");
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            var text = Text(key, item);
            // Null items are dropped and numbers turn into text, so ["a", null, 5] gives "a" and
            // "5". Order and duplicates are kept.
            if (text != null) list.Add(text);
        }
        return list;
    }

    // A whole-map null keeps the empty map, so every later reader can look entries up safely.
    private static Dictionary<string, int?> NumberMap(string key, JsonElement v)
    {
        var map = new Dictionary<string, int?>();
        if (v.ValueKind == JsonValueKind.Null) return map;
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(key, v, "map");
        // The indexer lets a repeated name overwrite the earlier entry, where Add would throw. The
        // joined key makes an error point at the entry, for example 'countHourlyByGame.' followed
        // by its name.
        foreach (var entry in v.EnumerateObject()) map[entry.Name] = OptionalNumber(key + "." + entry.Name, entry.Value);
        return map;
    }

    private static Dictionary<string, string?> TextMap(string key, JsonElement v)
    {
        // Follows NumberMap's rules with text values: a null map reads as empty, a null entry
        // stays as a null value, and any other kind but an object throws.
        var map = new Dictionary<string, string?>();
        if (v.ValueKind == JsonValueKind.Null) return map;
        if (v.ValueKind != JsonValueKind.Object) throw Wrong(key, v, "map");
        foreach (var entry in v.EnumerateObject()) map[entry.Name] = Text(key + "." + entry.Name, entry.Value);
        return map;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Wrong(...)" inside
    /// switch expressions. The message names the key and the JSON kind but not the value, for
    /// example: 'isBlocked' holds string where a flag was expected.
    /// </summary>
    private static FormatException Wrong(string key, JsonElement v, string expected) =>
        new($"User document key '{key}' holds {v.ValueKind.ToString().ToLowerInvariant()} where a {expected} was expected.");
}
