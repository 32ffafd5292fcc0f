/*
 * Checks that points given by an operator are recorded as ledger entries and that the player's
 * stored total moves with them. Player prepares a user with a starting total and an opening entry;
 * the tests then run the points and ledger commands and compare the user document with the
 * entries. The check command is tested by changing a total behind the ledger's back, which must be
 * reported as drift.
 */
using Zentarra.Cloud.Ledger;

namespace Zentarra.Local.Tests.Admin;

public class LedgerCommandTests : AdminTestBase
{
    /// <summary>
    /// The total has to be stored before the opening entry is made, because the entry takes its
    /// amount from it: a total of "1000" gives an opening entry of 1000. The total is text in the
    /// document.
    /// </summary>
    private async Task Player(string uid, object total)
    {
        await Store().SetAsync("users/" + uid, Fields(("userId", uid), ("email", uid + "@example.com"), ("totalPoints", total)));
        await PointsLedger.EnsureOpeningAsync(Store(), uid);
    }

    [Fact]
    public async Task Points_give_moves_through_the_ledger_keeps_the_reason_and_shows_newest_first()
    {
        await Player("u1", "1000");

        var given = Ok(await Admin("points", "give", "u1", "250", "--reason", "Support ticket 42"));
        // The player is named by e-mail this time. The reason starts with "=" and holds quotes and
        // a comma, which the CSV check below depends on.
        Ok(await Admin("points", "give", "u1@example.com", "-50", "--reason", "=HYPERLINK(\"x\"), duplicate payout"));

        Assert.Contains("balance 1250", given.Out);
        Assert.Equal("1200", (await Store().GetAsync("users/u1"))["totalPoints"]);
        var shown = Ok(await Admin("--json", "ledger", "show", "u1")).Json;
        var entries = shown["entries"]!.AsArray();
        // Entry IDs are numbers padded with zeros to twelve digits, so sorting them as text gives
        // the same order as sorting them by number.
        Assert.Equal(new[] { "000000000003", "000000000002", "000000000001" }, entries.Select(e => (string)e!["id"]!));
        Assert.Equal(new[] { -50L, 250L, 1000L }, entries.Select(e => (long)e!["amount"]!));
        Assert.Equal(new[] { "operator", "operator", "opening" }, entries.Select(e => (string)e!["source"]!));
        Assert.Equal("Support ticket 42", (string)entries[1]!["reason"]!);
        Assert.Equal("1200", (string)shown["totalPoints"]!);

        var text = Ok(await Admin("ledger", "show", "u1", "--limit", "2")).Out;
        Assert.Contains("+250", text);
        // Of the three entries a limit of 2 leaves numbers 3 and 2, so the opening entry is cut.
        Assert.DoesNotContain("opening", text);

        var csv = Ok(await Admin("ledger", "show", "u1", "--csv")).Out.Split("\r\n");
        Assert.Equal("id,time,source,amount,balanceAfter,reference,reason", csv[0]);
        // The empty column is the reference. The apostrophe before "=" makes a spreadsheet take
        // the cell as text and not as a formula; the quotes are doubled and the field is quoted,
        // as CSV needs for quotes and commas.
        Assert.EndsWith(",operator,-50,1200,,\"'=HYPERLINK(\"\"x\"\"), duplicate payout\"", csv[1]);
        // Row 0 is the header and rows 1 to 3 run from newest to oldest, so the opening entry is
        // last.
        Assert.StartsWith("000000000001,", csv[3]);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a part of the error text. Code 2 marks a
    /// command that is wrong in itself; code 1 marks one that the data rules out, such as taking
    /// 101 from a balance of 100 or naming an unknown player.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["points", "give", "u1", "-101", "--reason", "too much"], 1, "below zero" },
        { ["points", "give", "u1", "10"], 2, "--reason" },
        { ["points", "give", "u1", "10", "--reason", "  "], 2, "reason" },
        { ["points", "give", "u1", "0", "--reason", "nothing"], 2, "other than 0" },
        { ["points", "give", "u1", "12.5", "--reason", "half"], 2, "whole number" },
        { ["points", "give", "ghost", "10", "--reason", "who"], 1, "ghost" },
        { ["ledger", "show", "u1", "--csv", "--json"], 2, "not both" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_commands_say_why_and_change_nothing(string[] args, int code, string message)
    {
        await Player("u1", "100");

        var result = await Admin(args);

        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Err);
        Assert.Equal("100", (await Store().GetAsync("users/u1"))["totalPoints"]);
        // The single entry is the opening one from Player, so the refused command added none; the
        // limit of 10 leaves room for an extra entry to be seen.
        Assert.Single(await LedgerReader.NewestAsync(Store(), "u1", 10));
    }

    [Fact]
    public async Task Check_names_the_players_whose_total_was_set_by_hand_and_fails()
    {
        await Player("steady", "500");
        await Player("edited", "500");
        // This user gets a total but no opening entry, so check must count it as lacking a ledger
        // and not as drifted.
        await Store().SetAsync("users/fresh", Fields(("totalPoints", "70")));
        Ok(await Admin("points", "give", "edited", "20", "--reason", "bonus"));
        // Writes the total through the doc command, past the ledger. The ledger stands at 500 + 20
        // = 520 and the document at 9000, a difference of 8480.
        Ok(await Admin("doc", "set", "users/edited", "{\"totalPoints\": \"9000\"}", "--merge"));

        var all = await Admin("ledger", "check");
        var one = await Admin("--json", "ledger", "check", "edited");
        var fine = await Admin("ledger", "check", "steady");

        Assert.Equal(1, all.Code);
        Assert.Contains("3 players checked, 1 drifted, 1 without a ledger yet", all.Out);
        var row = all.Out.Split('\n').Single(l => l.StartsWith("edited"));
        // Dropping empty pieces removes the column padding, so the test does not depend on column
        // widths.
        Assert.Equal(["edited", "9000", "520", "+8480", "2", "0"], row.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("steady", all.Out);
        Assert.Contains("users/edited", all.Err);
        Assert.Equal(1, one.Code);
        Assert.Equal(8480L, (long)one.Json["drifted"]![0]!["difference"]!);
        Assert.Equal(0, fine.Code);
        Assert.Contains("1 players checked, 0 drifted", fine.Out);
    }

    [Fact]
    public async Task Show_reads_only_the_newest_page_of_a_long_ledger()
    {
        await Player("long", "0");
        var store = Store();
        var batch = new Platform.Database.WriteBatch();
        // Entry 1 is the opening entry of 0 from Player, so the loop starts at 2. Each entry adds
        // 1, which makes the running balance n - 1, for example 2999 at entry 3000. One batch
        // avoids thousands of separate commands.
        for (var n = 2; n <= 3000; n++)
            batch.Set(PointsLedger.EntryPath("long", n), PointsLedger.Entry(new PointsMove(1, PointsSource.BetWin), n - 1));
        await store.CommitAsync(batch);

        var shown = Ok(await Admin("--json", "ledger", "show", "long", "--limit", "3")).Json["entries"]!.AsArray();

        Assert.Equal(new[] { "000000003000", "000000002999", "000000002998" }, shown.Select(e => (string)e!["id"]!));
    }
}
