/*
 * Checks the rules for payout addresses without a game or a store. CheckWallet and CheckEmail
 * return the trimmed address with a null error, or null together with the reason for the player.
 * The tables pair accepted forms with near misses, such as a single changed character that breaks
 * the checksum.
 */
using Zentarra.Cloud.CashOut;

namespace Zentarra.Tests.CashOut;

public class PayoutAddressTests
{
    [Theory]
    [InlineData("1BvBMSEYstWetqTFn5Au4m4GFg7xJaNVN2")] // legacy key hash
    [InlineData("3J98t1WpEZ73CNmQviecrnyiWrnqRhWNLy")] // script hash
    [InlineData("bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4")] // segwit v0 key hash
    [InlineData("BC1QW508D6QEJXTDG4Y5R3ZARVARY0C5XW7KV8F3T4")] // the same, upper case
    [InlineData("bc1qrp33g0q5c5txsp9arysrx4k6zdkfs4nce4xj0gdcccefvpysxf3qccfmv3")] // segwit v0 script hash
    [InlineData("bc1p0xlxvlhemja6c4dqv22uapctqupfhlxm9h8z3k2e72q4k9hcz7vqzk5jj0")] // taproot (bech32m)
    public void Real_main_network_addresses_are_taken_trimmed(string address)
    {
        // Spaces and a tab surround the address, and the result must equal the bare text, so
        // trimming leaves the upper-case form as typed.
        Assert.Equal(address, PayoutAddress.CheckWallet("  " + address + "\t ", out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("1BvBMSEYstWetqTFn5Au4m4GFg7xJaNVN3", PayoutAddress.WalletInvalidText)] // base58 checksum broken
    [InlineData("3J98t1WpEZ73CNmQviecrnyiWrnqRhWNLz", PayoutAddress.WalletInvalidText)]
    [InlineData("bc1qw508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t5", PayoutAddress.WalletInvalidText)] // bech32 checksum broken
    [InlineData("bc1p0xlxvlhemja6c4dqv22uapctqupfhlxm9h8z3k2e72q4k9hcz7vqh2y7hd", PayoutAddress.WalletInvalidText)] // taproot with a bech32 checksum
    [InlineData("bc1qW508d6qejxtdg4y5r3zarvary0c5xw7kv8f3t4", PayoutAddress.WalletInvalidText)] // mixed case
    [InlineData("tb1qw508d6qejxtdg4y5r3zarvary0c5xw7kxpjzsx", PayoutAddress.TestnetText)]
    [InlineData("mipcBbFg9gMiCh81Kj8tqqdgoZub1ZJRfn", PayoutAddress.TestnetText)]
    [InlineData("123456789012345678", PayoutAddress.WalletInvalidText)] // long enough for the old rule, still no address
    [InlineData("bc1qw508d6qejxtdg4y5r3\nzarvary0c5xw7kv8f3t4", PayoutAddress.WalletInvalidText)]
    [InlineData("", PayoutAddress.WalletInvalidText)]
    [InlineData("   ", PayoutAddress.WalletInvalidText)]
    public void Anything_else_is_refused_with_the_reason(string typed, string reason)
    {
        // Test network addresses get a reason of their own; the remaining cases share the general
        // one.
        Assert.Null(PayoutAddress.CheckWallet(typed, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void An_overlong_address_is_refused_before_it_is_parsed()
    {
        // 204 characters starting with a valid prefix, so the beginning alone must not be enough.
        Assert.Null(PayoutAddress.CheckWallet("bc1q" + new string('q', 200), out var error));
        Assert.Equal(PayoutAddress.WalletInvalidText, error);
    }

    /// <summary>
    /// Outer spaces are trimmed, but a space or control character inside is refused. Something must
    /// stand on both sides of the at sign, while a dot is not required: a@b passes.
    /// </summary>
    [Theory]
    [InlineData(" fox@faucet.example ", "fox@faucet.example")]
    [InlineData("a@b", "a@b")]
    [InlineData("@faucet.example", null)]
    [InlineData("fox.faucet.example", null)]
    [InlineData("fox@", null)]
    [InlineData("fox @faucet.example", null)]
    [InlineData("fox@faucet\u0007.example", null)]
    [InlineData("", null)]
    public void FaucetPay_e_mails_need_an_at_sign_after_the_first_character(string typed, string? taken)
    {
        Assert.Equal(taken, PayoutAddress.CheckEmail(typed, out var error));
        // A taken address must leave no error behind.
        Assert.Equal(taken == null ? PayoutAddress.EmailInvalidText : null, error);
    }

    [Fact]
    public void An_overlong_e_mail_is_refused()
    {
        Assert.Null(PayoutAddress.CheckEmail(new string('a', 250) + "@b.cd", out _));
    }
}
