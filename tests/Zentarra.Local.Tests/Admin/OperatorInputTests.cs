/*
 * Feeds the tool awkward input and checks both directions: values are stored without loss or
 * refused with a message an operator can act on, and output is complete and free of raw control
 * characters. Most cases are theory rows holding the input and fragments of the expected message.
 * The tests seed first, so that a failure comes from the input or from a file the test has spoiled
 * and not from a missing database. Stored results are read back through the store or through a
 * second run of the tool.
 */
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

/// <summary>What operators type is stored exactly or refused, and what they read is whole and printable.</summary>
public class OperatorInputTests : AdminTestBase
{
    /// <summary>
    /// The first two numbers lie one beyond either end of long. 1e400 and -1e999 exceed the range
    /// of a double, about 1.8e308, and the nested one must be named by its path, with list
    /// positions counted from 0. 0.10000000000000000001 would round to 0.1, and 12345678901234567.5
    /// has 18 significant digits where a double holds at most 17.
    /// </summary>
    [Theory]
    [InlineData("""{"n": 9223372036854775808}""", "\"n\": 9223372036854775808", "from -9223372036854775808 to 9223372036854775807")]
    [InlineData("""{"n": -9223372036854775809}""", "\"n\"", "from -9223372036854775808 to 9223372036854775807")]
    [InlineData("""{"n": 1e400}""", "\"n\": 1e400", "too large")]
    [InlineData("""{"m": {"list": [1, -1e999]}}""", "\"m.list[1]\"", "too large")]
    [InlineData("""{"n": 0.10000000000000000001}""", "would be stored as 0.1", "store it as text")]
    [InlineData("""{"n": 12345678901234567.5}""", "would be stored as", "significant digits")]
    public async Task Doc_set_refuses_a_number_it_cannot_keep_exactly_and_writes_nothing(string json, string field, string why)
    {
        Ok(await Admin("seed"));

        var result = await Admin("doc", "set", "games/n1", json);

        Assert.Equal(2, result.Code);
        Assert.Contains(field, result.Err);
        Assert.Contains(why, result.Err);
        Assert.False((await Store().GetAsync("games/n1")).Exists);
    }

    [Fact]
    public async Task A_document_read_with_json_and_written_back_is_the_same_document()
    {
        Ok(await Admin("seed"));
        const string json = """
            {"max": 9223372036854775807, "min": -9223372036854775808, "big": 1e308, "tiny": 5e-324,
             "sum": 0.30000000000000004, "whole": 3.0, "exp": 1.5e-7, "digits": "0012",
             "text": "line\nnext\u001b[31m\u202eevil", "at": {"$timestamp": "2025-06-01T10:20:30.1234567Z"},
             "deep": {"list": [1, 2.5, [true, null], {"k": "v"}]}}
            """;
        Ok(await Admin("doc", "set", "games/a", json));
        var original = await Store().GetAsync("games/a");

        var shown = Ok(await Admin("--json", "doc", "get", "games/a"));
        Ok(await AdminWithInput(shown.Out, "doc", "set", "games/b", "-"));
        var again = Ok(await Admin("--json", "doc", "get", "games/b"));

        var copy = await Store().GetAsync("games/b");
        Assert.Equal(original.Fields.Keys, copy.Fields.Keys);
        Assert.All(original.Fields, f => Assert.True(DocumentValues.DeepEquals(f.Value, copy[f.Key]), f.Key));
        // 3.0 has to stay a double through the printed text and must not come back as the long 3.
        Assert.IsType<double>(copy["whole"]);
        Assert.Equal(long.MinValue, copy["min"]);
        // Printing the copy gives the very same text, so further round trips would change nothing.
        Assert.Equal(shown.Out, again.Out);
    }

    /// <summary>
    /// Each row pairs a mistake with a part of its message. Positions count from 1: in {"a": 1,}
    /// the closing brace that follows the stray comma is character 9. A repeated key is found at
    /// any depth shown here and named by its path, as in m[0].b. The number rows state the range
    /// that is allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "doc", "set", "games/g1", """{"a": 1, "a": 2}""" }, "the key \"a\" twice")]
    [InlineData(new[] { "doc", "set", "games/g1", """{"m": [{"b": 1, "b": 2}]}""" }, "the key \"m[0].b\" twice")]
    [InlineData(new[] { "doc", "set", "games/g1", """{"a": 1,}""" }, "line 1, character 9")]
    [InlineData(new[] { "doc", "set", "games/g1", """{"a": [1""" }, "ends before every { and [ is closed")]
    [InlineData(new[] { "doc", "set", "games/g1", " " }, "The document is empty")]
    [InlineData(new[] { "doc", "set", "games/g1", """{"": 1}""" }, "A field name cannot be empty.")]
    [InlineData(new[] { "doc", "get", "" }, "A store path cannot be empty.")]
    [InlineData(new[] { "doc", "get", "games/" }, "empty segment")]
    [InlineData(new[] { "users", "show", " " }, "The user ID or e-mail is empty.")]
    [InlineData(new[] { "users", "block", "" }, "The user ID or e-mail is empty.")]
    [InlineData(new[] { "cashouts", "show", "" }, "The cash-out ID is empty.")]
    [InlineData(new[] { "cashouts", "show", "a/b" }, "The cash-out ID \"a/b\" cannot hold '/'.")]
    [InlineData(new[] { "settings", "set", "", "1" }, "A field name cannot be empty.")]
    [InlineData(new[] { "doc", "list", "games", "--limit", "-1" }, "from 0 to 2147483647")]
    [InlineData(new[] { "activities", "tail", "-n", "99999999999" }, "from 1 to 2147483647")]
    [InlineData(new[] { "settings", "set", "pointCurrency", "99999999999999999999" }, "from -9223372036854775808 to 9223372036854775807")]
    public async Task Mistakes_are_told_in_the_operators_terms(string[] args, string message)
    {
        Ok(await Admin("seed"));

        var result = await Admin(args);
        // Repeats the mistake with --json, since errors are then written as JSON and must be just
        // as clear.
        var json = await Admin(["--json", .. args]);

        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Err);
        // These are fragments of .NET exception and JSON reader messages, which would mean nothing
        // to an operator.
        foreach (var runtimeText in new[] { "(Parameter", "An item with the same key", "LineNumber", "BytePosition", "reader options" })
            Assert.DoesNotContain(runtimeText, result.Err + json.Err);
        // Inside a JSON string the quotes are escaped, so the key "a" is expected as \"a\".
        Assert.Contains(message.Replace("\"", "\\\""), json.Err);
    }

    [Theory]
    [InlineData(0, "it is empty")]
    [InlineData(4096, "it is damaged or not an accounts file")]
    public async Task An_unreadable_accounts_file_is_told_in_the_operators_terms(int garbage, string reason)
    {
        Ok(await Admin("seed"));
        // With 0 the file is empty. With 4096 the bytes run 7, 38, 69 and so on, wrapping at 256;
        // this is repeatable and does not start with the header of a SQLite file.
        File.WriteAllBytes(Path.Combine(DataDir, "auth.db"), Enumerable.Range(0, garbage).Select(i => (byte)(i * 31 + 7)).ToArray());

        var result = await Admin("users", "list");

        Assert.Equal(1, result.Code);
        Assert.Contains($"Cannot read the accounts file {Path.Combine(DataDir, "auth.db")}: {reason}.", result.Err);
        // The message should speak of the accounts file and not name the database engine behind
        // it.
        Assert.DoesNotContain("SQLite", result.Err);
    }

    [Fact]
    public async Task Lists_show_addresses_and_e_mails_whole_and_control_characters_escaped()
    {
        Ok(await Admin("seed"));
        const string wallet = "bc1p5d7rjq7g6rdk2yhzks9smlaqtedr4dekq08ge8ztwac72sfr9rusxg3297";
        // The address is 60 + 26 = 86 characters long, so a column that cuts or shortens its text
        // would fail the check below.
        var email = new string('a', 60) + "@example-mail-provider.com";
        Ok(await Admin("doc", "set", "users/u1", $$"""{"email": "{{email}}", "totalPoints": "5", "phoneNumber": "+1\n+2"}"""));
        // Three dollar signs make {{{wallet}}} the placeholder. With two, the }} that closes the
        // date and the document would be taken as the end of one.
        Ok(await Admin("doc", "set", "cashouts/c1", $$$"""
            {"userId": "u1", "CashoutType": "wallet", "bitcoinWallet": "{{{wallet}}}", "bitcoinAmount": "0.0001",
             "totalPoints": "0", "status": "CashOutResult.pending", "date": {"$timestamp": "2026-01-05T10:00:00Z"}}
            """));
        Ok(await Admin("doc", "set", "notes/n1", """{"body": "first\nsecond\u001b[2J\u202ecut"}"""));

        var users = Ok(await Admin("users", "list"));
        var cashouts = Ok(await Admin("cashouts", "list"));
        var notes = Ok(await Admin("doc", "list", "notes"));
        var shown = Ok(await Admin("doc", "get", "notes/n1"));

        Assert.Contains(email, users.Out);
        Assert.Contains(wallet, cashouts.Out);
        // The verbatim string expects a backslash and an "n" in the output, not a line break.
        Assert.Contains(@"+1\n+2", users.Out);
        Assert.Contains(@"first\nsecond\u001b[2J\u202ecut", shown.Out);
        Assert.Contains(@"body=first\nsecond\u001b", notes.Out);
        // U+001B starts terminal commands and U+202E reverses the direction of text, so either
        // one, printed raw, could make the screen show something other than the data.
        foreach (var output in new[] { users.Out, cashouts.Out, notes.Out, shown.Out })
        {
            Assert.DoesNotContain('\u001b', output);
            Assert.DoesNotContain('\u202e', output);
        }
        // The line counts prove the same for newlines: one printed raw from the phone number or
        // the body would add a line.
        Assert.Equal(2, users.Out.TrimEnd().Split('\n').Length);
        Assert.Equal(3, shown.Out.TrimEnd().Split('\n').Length);
    }
}
