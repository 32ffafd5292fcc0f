/*
 * Checks that the offerwall balance command shows and sets a player's balance in the state that
 * DemoWallState loads from the data folder. Player seeds the folder, registers an account and
 * returns its ID; the command accepts that ID or the e-mail address.
 */
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;
using Zentarra.Local.OfferWall;

namespace Zentarra.Local.Tests.Admin;

public class OfferWallCommandTests : AdminTestBase
{
    private async Task<string> Player(string email)
    {
        Ok(await Admin("seed"));
        // The service is disposed when the method returns, so it is closed before the tool looks
        // up the account.
        await using var auth = new LocalAuthService(DataDir, new VirtualClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero)),
            new LocalAuthOptions { PasswordHashIterations = 1_000 });
        await auth.CheckAndFixDependenciesAsync();
        return (await auth.CreateUserWithEmailAndPasswordAsync(email, "correct horse battery")).Uid;
    }

    [Fact]
    public async Task Balance_is_shown_and_set_in_the_file_the_demo_wall_reads()
    {
        var uid = await Player("wall@example.com");

        // A player for whom nothing has been saved yet reads as 0, not as an error.
        Assert.Contains("0 Fox Coins", Ok(await Admin("offerwall", "balance", "wall@example.com")).Out);
        Ok(await Admin("offerwall", "balance", uid, "--set", "750"));

        Assert.Equal(750, DemoWallState.Load(DataDir, uid).Balance);
        var json = Ok(await Admin("--json", "offerwall", "balance", uid)).Json;
        Assert.Equal(750, (int)json["balance"]!);
    }

    /// <summary>
    /// In turn: below zero, a fraction, a word, and a whole number above 2147483647, the largest
    /// 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("lots")]
    [InlineData("99999999999")]
    public async Task A_balance_that_is_not_a_whole_number_from_zero_up_is_refused(string value)
    {
        var uid = await Player("wall@example.com");
        var result = await Admin("offerwall", "balance", uid, "--set", value);
        Assert.Equal(2, result.Code);
        Assert.Contains("whole number", result.Err);
        Assert.Equal(0, DemoWallState.Load(DataDir, uid).Balance);
    }

    [Fact]
    public async Task An_unknown_player_is_told()
    {
        Ok(await Admin("seed"));
        var result = await Admin("offerwall", "balance", "nobody@example.com");
        // The request is well formed and only the lookup fails, hence 1 and not 2.
        Assert.Equal(1, result.Code);
    }
}
