/*
 * Tests User without a running game: reading it from JSON, writing it to a dictionary, and
 * calculating with a point balance that is kept as text. FromJson also replaces the static
 * User.instance, so these tests share the collection of the game tests. Absent keys, stored nulls
 * and empty text are checked separately, because the sign-in code treats them differently. Balance
 * text must read and write the same under any machine culture, and AddPoints passes the new text
 * to the record's own listeners.
 */
using System.Globalization;
using Zentarra.Account;

namespace Zentarra.Tests.Account;

[Collection(GameCollection.Name)]
public class UserTests
{
    /// <summary>
    /// Missing maps and lists load as empty collections, so callers can index or add without a null
    /// check. The text defaults differ: ip and advertisementId become "", country stays null.
    /// </summary>
    [Fact]
    public void FromJson_without_per_app_maps_loads_empty_maps_and_becomes_the_shared_record()
    {
        var user = User.FromJson("""{"userId":"u1","email":"a@b.c","totalPoints":"10"}""");

        Assert.Same(user, User.instance);
        Assert.Empty(user.HourlyGameCountDic);
        Assert.Empty(user.HourlyPlayTimeByGame);
        Assert.Empty(user.deviceIds);
        Assert.Equal("", user.ip);
        Assert.Null(user.country);
        Assert.Equal("", user.advertisementId);
    }

    /// <summary>
    /// The balance may be stored as a number or as text, and both load as the same text. A null and
    /// a missing key both give null, not "0".
    /// </summary>
    [Theory]
    [InlineData("""{"totalPoints":1500}""", "1500")]
    [InlineData("""{"totalPoints":"1500"}""", "1500")]
    [InlineData("""{"totalPoints":12.5}""", "12.5")]
    [InlineData("""{"totalPoints":null}""", null)]
    [InlineData("""{}""", null)]
    public void A_number_read_into_a_text_field_becomes_its_decimal_text(string json, string? expected)
    {
        Assert.Equal(expected, User.FromJson(json).TotalPoints);
    }

    /// <summary>
    /// The difference decides the location lookup at sign-in: empty text makes it due, a stored
    /// null ip does not.
    /// </summary>
    [Theory]
    [InlineData("""{"country":"Turkey"}""", "")]        // absent ip keeps the empty default
    [InlineData("""{"ip":null,"country":"Turkey"}""", null)]
    [InlineData("""{"ip":"1.2.3.4"}""", "1.2.3.4")]
    public void Ip_distinguishes_absent_from_stored_null(string json, string? expected)
    {
        Assert.Equal(expected, User.FromJson(json).ip);
    }

    [Fact]
    public void FromJson_reads_odd_keys_into_their_fields_and_ignores_unknown_ones()
    {
        var user = User.FromJson("""
        {
          "hourlySpinAdLength": 8, "hourluSpinAdLength": 99, "bonusSpinAdLenght": 5,
          "lastFriensClaim": 3, "rated": null, "countBonus": 7,
          "dailyRewardClaimTime": "01.02.2026 10:00:00",
          "countHourlyByGame": {"com.a": 4, "com.b": null},
          "hourlyPlayTimeByGame": {"com.a": "05.01.2026 10:00:00"},
          "deviceIds": ["d1", "d2"], "isBlocked": true, "somethingElse": {"x": 1}
        }
        """);

        // The field takes the 8 from "hourlySpinAdLength"; the 99 under the field's own spelling
        // does not override it, although it comes later in the JSON.
        Assert.Equal(8, user.hourluSpinAdLength);
        Assert.Equal(5, user.bonusSpinAdLenght);
        Assert.Equal(3, user.LastFriendsClaim);
        Assert.Null(user.IsRated);
        Assert.Equal(7, user.CountBonus);
        Assert.Equal("01.02.2026 10:00:00", user.dailyRewarClaimTime);
        Assert.Equal(4, user.HourlyGameCountDic["com.a"]);
        // A null entry must stay in the map, since the counter migration treats it as present and
        // leaves it alone.
        Assert.True(user.HourlyGameCountDic.ContainsKey("com.b"));
        Assert.Null(user.HourlyGameCountDic["com.b"]);
        Assert.Equal("05.01.2026 10:00:00", user.HourlyPlayTimeByGame["com.a"]);
        Assert.Equal(new[] { "d1", "d2" }, user.deviceIds);
        Assert.True(user.isBlocked);
    }

    /// <summary>
    /// For a value inside a map the message gives the full path, such as countHourlyByGame.com.a,
    /// so the bad entry can be found in the stored document.
    /// </summary>
    [Theory]
    [InlineData("""{"countBonus":"many"}""", "countBonus")]
    [InlineData("""{"countHourlyByGame":{"com.a":"x"}}""", "countHourlyByGame.com.a")]
    [InlineData("""{"isBlocked":"yes"}""", "isBlocked")]
    [InlineData("""{"deviceIds":"d1"}""", "deviceIds")]
    public void A_value_of_the_wrong_type_fails_naming_the_key(string json, string key)
    {
        var error = Assert.Throws<FormatException>(() => User.FromJson(json));
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void ToDictionary_writes_the_24_keys_in_order_with_null_for_empty_optionals()
    {
        var user = new User { Email = "Mixed@Case.COM", TotalPoints = "0", UserId = "u1" };

        var map = user.ToDictionary();

        // The comparison covers order too. None of the per-app maps is among these keys, so saving
        // this dictionary does not write them.
        Assert.Equal(new[]
        {
            "bonusSpinAdLenght", "bonusSpinPlayTime", "countBonus", "countHourly", "countHuge", "countPerInvite",
            "dailyRewardClaimTime", "email", "fullname", "hourluSpinAdLength", "hourlySpinPlayTime", "isBlocked",
            "lastCashOutTime", "phoneNumber", "rated", "referenceMail", "registerDate", "totalPoints", "userId",
            "verifiedPhone", "ip", "deviceIds", "country", "advertisementId",
        }, map.Keys);
        Assert.Null(map["countBonus"]);
        // The e-mail is lower-cased on writing, so differently typed forms of one address are
        // stored alike.
        Assert.Equal("mixed@case.com", map["email"]);
        Assert.Equal("", map["fullname"]);
        // The int field is written as a long, the integer type used for document values throughout
        // these tests.
        Assert.Equal(0L, map["hourluSpinAdLength"]);
    }

    [Fact]
    public void AddPoints_writes_the_shortest_form_and_raises_the_event_once()
    {
        var user = new User { TotalPoints = "1200" };
        var seen = new List<string>();
        user.OnPointsChange += seen.Add;

        user.AddPoints(50);

        Assert.Equal("1250", user.TotalPoints);
        // The listener receives the new balance text, and the one-element list proves that it is
        // called once per change.
        Assert.Equal(new[] { "1250" }, seen);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("fr-FR")]
    public void Points_stay_plain_digits_whatever_the_machine_culture(string culture)
    {
        // The culture is restored in the finally block, or a failed assertion would leave later
        // code on this thread with the changed one.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var user = new User { TotalPoints = "1000" };
            user.AddPoints(250);
            Assert.Equal("1250", user.TotalPoints);
            // The fraction is the telling case: German, Turkish and French formatting would write
            // 1250,5 with a comma, which GetPoints rejects.
            user.AddPoints(0.5);
            Assert.Equal("1250.5", user.TotalPoints);
            Assert.Equal(1250.5, user.GetPoints());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// "0,5" must be rejected explicitly: an invariant parse that allows group separators skips the
    /// comma and returns 5. A wrong balance would be worse than an error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.250,00")]
    [InlineData("0,5")]
    public void GetPoints_fails_clearly_on_a_balance_that_is_not_a_number(string? total)
    {
        var error = Assert.Throws<FormatException>(() => new User { TotalPoints = total }.GetPoints());
        Assert.Contains("point balance", error.Message);
    }

    /// <summary>
    /// Surrounding spaces and a comma between groups of three digits are accepted, so "1,250" is
    /// 1250. Negative balances are valid.
    /// </summary>
    [Theory]
    [InlineData("1250", 1250)]
    [InlineData(" 1250 ", 1250)]
    [InlineData("1,250", 1250)]
    [InlineData("-40", -40)]
    [InlineData("12.5", 12.5)]
    public void GetPoints_reads_plain_and_invariant_grouped_digits(string total, double expected)
    {
        Assert.Equal(expected, new User { TotalPoints = total }.GetPoints());
    }

    [Fact]
    public void A_replaced_record_does_not_carry_the_old_listeners()
    {
        // Both records start from the same JSON, so they differ only in identity and listeners.
        // Code that keeps a subscription must subscribe again after each load.
        var old = User.FromJson("""{"totalPoints":"1"}""");
        var calls = 0;
        old.OnPointsChange += _ => calls++;

        var fresh = User.FromJson("""{"totalPoints":"1"}""");
        fresh.AddPoints(1);

        Assert.Equal(0, calls);
        Assert.NotSame(old, User.instance);
    }

    [Theory]
    [InlineData("phoneNumber", "905551234567")]
    [InlineData("userId", "42")]
    [InlineData("registerDate", "20260105")]
    [InlineData("lastCashOutTime", "0")]
    public void Whole_numbers_stored_in_text_keys_load_as_their_digits(string key, string digits)
    {
        // The digits are inserted without quotes, so the parser meets a JSON number. 905551234567
        // is beyond the int range, so the conversion must not pass through a 32-bit value.
        var user = User.FromJson("{\"" + key + "\":" + digits + "}");

        var loaded = key switch
        {
            "phoneNumber" => user.PhoneNumber,
            "userId" => user.UserId,
            "registerDate" => user.RegisterDate,
            _ => user.lastCashOutTime,
        };
        Assert.Equal(digits, loaded);
    }

    [Fact]
    public void Absent_keys_keep_the_constructor_defaults()
    {
        var user = User.FromJson("""{"email":"a@b.c"}""");

        Assert.Equal(0, user.bonusSpinAdLenght);
        Assert.Equal(0, user.hourluSpinAdLength);
        Assert.False(user.isBlocked);
        Assert.False(user.verifiedPhone);
        // CountBonus is nullable and stays null when absent, so "no value" remains distinct from a
        // stored 0; the spin lengths above simply start at 0.
        Assert.Null(user.CountBonus);
        Assert.Null(user.lastCashOutTime);
        Assert.Null(user.TotalPoints);
        Assert.Empty(user.IsRatedByGame);
    }
}
