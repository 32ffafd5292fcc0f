/*
 * Checks how IpModel.FromJson turns the JSON answer about an IP address into an IpModel. One test
 * reads a complete answer and compares its values; the others place one odd value in a small
 * answer to pin down what the calling code accepts, what missing keys leave behind and which text
 * is refused. The tests share only the constant answer, so their order does not matter.
 */
using System.Text.Json;
using Zentarra.Account;

namespace Zentarra.Tests.Location;

public class IpModelTests
{
    /// <summary>
    /// Key names mix snake_case (country_code) with camelCase (flagUrl), and callingCode is quoted
    /// while metro_code is a bare number. The somethingNew object checks that an unlisted key with
    /// nested content is passed over without an error.
    /// </summary>
    private const string FullAnswer = """
        {
          "ip": "88.230.1.2", "country_code": "TR", "country_name": "Turkey", "is_in_european_union": false,
          "region_name": "Istanbul", "region_code": "34", "city": "Istanbul", "zip_code": "34000",
          "time_zone": "Europe/Istanbul", "latitude": 41.0082, "longitude": 28.9784, "metro_code": 0,
          "organisation": "Example Telecom", "flagUrl": "https://flags.example/tr.png", "emojiFlag": "🇹🇷",
          "currencySymbol": "₺", "currency": "TRY", "callingCode": "90", "countryCapital": "Ankara",
          "suspiciousFactors": { "isProxy": true, "isTorNode": false, "isSpam": true, "isSuspicious": false },
          "somethingNew": { "nested": [1, 2, 3] }
        }
        """;

    [Fact]
    public void A_full_answer_reads_every_listed_key_and_ignores_the_rest()
    {
        var m = IpModel.FromJson(FullAnswer);

        Assert.Equal("88.230.1.2", m.Ip);
        Assert.Equal("TR", m.CountryCode);
        Assert.Equal("Turkey", m.CountryName);
        Assert.False(m.IsInEuropeanUnion);
        Assert.Equal("Istanbul", m.RegionName);
        Assert.Equal("34", m.RegionCode);
        Assert.Equal("Istanbul", m.City);
        Assert.Equal("34000", m.ZipCode);
        Assert.Equal("Europe/Istanbul", m.TimeZone);
        Assert.Equal(41.0082, m.Latitude);
        Assert.Equal(28.9784, m.Longitude);
        Assert.Equal(0, m.MetroCode);
        Assert.Equal("Example Telecom", m.Organisation);
        Assert.Equal("https://flags.example/tr.png", m.FlagUrl);
        Assert.Equal("🇹🇷", m.EmojiFlag);
        Assert.Equal("₺", m.CurrencySymbol);
        Assert.Equal("TRY", m.Currency);
        Assert.Equal(90, m.CallingCode);
        Assert.Equal("Ankara", m.CountryCapital);
        Assert.NotNull(m.SuspiciousFactors);
        Assert.True(m.SuspiciousFactors!.IsProxy);
        Assert.False(m.SuspiciousFactors.IsTorNode);
        Assert.True(m.SuspiciousFactors.IsSpam);
        Assert.False(m.SuspiciousFactors.IsSuspicious);
    }

    /// <summary>
    /// Each case is a raw JSON token put into the {{json}} hole, so the inner quotes decide between
    /// text and number. Surrounding spaces and a leading plus are accepted, and null gives 0, as a
    /// missing key does.
    /// </summary>
    [Theory]
    [InlineData("\"90\"", 90)]
    [InlineData("90", 90)]
    [InlineData("\" 1 \"", 1)]
    [InlineData("\"+44\"", 44)]
    [InlineData("null", 0)]
    public void The_calling_code_reads_from_digits_or_a_number(string json, long expected) =>
        Assert.Equal(expected, IpModel.FromJson($$"""{"callingCode": {{json}}}""").CallingCode);

    /// <summary>
    /// The 20-digit case is too large for a long, whose maximum has 19 digits, and 90.5 is refused
    /// rather than rounded.
    /// </summary>
    [Theory]
    [InlineData("\"9a\"")]
    [InlineData("\"\"")]
    [InlineData("90.5")]
    [InlineData("true")]
    [InlineData("\"99999999999999999999\"")]
    [InlineData("[90]")]
    public void A_calling_code_that_is_no_whole_number_makes_the_answer_unreadable(string json)
    {
        // Throws accepts exactly JsonException, not a subclass, and the message is compared whole,
        // so added path or position text would fail here.
        var e = Assert.Throws<JsonException>(() => IpModel.FromJson($$"""{"ip": "1.2.3.4", "callingCode": {{json}}}"""));
        Assert.Equal("Cannot unmarshal type long", e.Message);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults()
    {
        var m = IpModel.FromJson("""{"ip": "10.0.0.1"}""");
        Assert.Equal("10.0.0.1", m.Ip);
        Assert.Null(m.SuspiciousFactors);
        Assert.Null(m.CountryName);
        Assert.False(m.IsInEuropeanUnion);
        Assert.Equal(0, m.CallingCode);
        Assert.Equal(0, m.Latitude);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"ip\": ")]
    [InlineData("{\"latitude\": \"north\"}")]
    [InlineData("{\"suspiciousFactors\": [true]}")]
    public void Text_that_is_not_such_an_answer_fails_to_read(string json) =>
        Assert.ThrowsAny<JsonException>(() => IpModel.FromJson(json));
}
