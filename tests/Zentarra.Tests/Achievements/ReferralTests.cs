/*
 * Registers new players who name a referrer by e-mail and checks the invite count stored for that
 * referrer. The friend's account must be seeded before the registration, because the credit goes
 * to an existing user.
 */
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Achievements;

[Collection(GameCollection.Name)]
public class ReferralTests
{
    /// <summary>
    /// The second case shows that surrounding spaces and letter case do not matter. An unknown or
    /// empty reference credits nobody, and registration still reaches the main screen.
    /// </summary>
    public static TheoryData<string, string, long> Cases => new()
    {
        // the friend's e-mail typed at registration, the new player's e-mail, the referrer's count after
        { "friend@example.com", "new@example.com", 1 },
        { "  Friend@Example.com ", "new@example.com", 1 },
        { "nobody@example.com", "new@example.com", 0 },
        { "", "new@example.com", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Registering_with_a_friends_e_mail_credits_that_friend_once(string reference, string email, long expected)
    {
        using var game = new GameHarness().Launch();
        var friend = SeedAccount(game, "friend@example.com", new Dictionary<string, object?> { ["totalPoints"] = "0", ["countPerInvite"] = 0L });
        ToForms(game);
        Register(game, email, reference: reference);
        game.WaitForScreen("MainScene", 15);

        Assert.Equal(expected, Document(game, friend)["countPerInvite"]);
    }

    [Fact]
    public void Naming_ones_own_e_mail_credits_nobody()
    {
        using var game = new GameHarness().Launch();
        ToForms(game);
        Register(game, "self@example.com", reference: "self@example.com");
        game.WaitForScreen("MainScene", 15);
        var users = Run(() => game.Services.Store.GetCollectionAsync("users"));
        // A count that was never written is as good as zero, so both are accepted for each stored
        // user.
        Assert.All(users, u => Assert.True(u["countPerInvite"] is null or 0L));
    }
}
