/*
 * Lets an operator read or overwrite the coin balance of the demo offer wall. Create builds the
 * command tree and hands each run to BalanceAsync, which checks the new value first, then requires
 * the data folder, finds the player through UsersCommand.Find, and only then loads the wall's
 * state. Showing and setting share one path: the state is changed and saved only when a value was
 * given, and the report is printed from the same state object afterwards.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentarra.Local.OfferWall;

namespace Zentarra.Admin.Commands;

/// <summary>
/// <c>offerwall balance</c>: shows, or with <c>--set N</c> sets, a player's coin balance on the demo offer
/// wall (the wall the game uses when no offer-wall SDK key is configured).
/// </summary>
public static class OfferWallCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var who = AdminCommandLine.Word("ID|EMAIL", "a user id or e-mail address");
        var set = AdminCommandLine.Text("--set", "N", "the new balance, a whole number from 0 up");
        var balance = new Command("balance", "a player's coins on the demo offer wall (shown, or set with --set)") { who, set };
        line.Run(balance, (r, context) => BalanceAsync(context, r.GetValue(who)!, r.GetValue(set)));
        return new Command("offerwall", "the demo offer wall") { balance };
    }

    private static async Task BalanceAsync(AdminContext context, string who, string? setText)
    {
        // Null means "show only", so a given 0 stays distinct and empties the balance.
        int? set = null;
        if (setText != null)
        {
            // NumberStyles.None accepts digits alone: "250" passes, while "-5", "+5", "1,000" and
            // " 5" fail, as does 2147483648, one above int.MaxValue. The check runs before
            // anything is loaded, so a bad value changes nothing.
            if (!int.TryParse(setText, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
                throw new UsageException($"--set takes a whole number from 0 to {int.MaxValue}, not \"{setText}\".");
            set = value;
        }
        // The demo wall's coins are kept on the player's machine, beside the game.
        var dataDir = context.RequireDataFolder("'offerwall balance' (the demo wall keeps its coins in the player's data folder)");
        var (id, _, account) = await UsersCommand.Find(context, who);
        if (account is null)
            throw new CommandFailedException($"No account {who}.");
        var state = DemoWallState.Load(dataDir, id);
        if (set is { } balance)
        {
            state.Balance = balance;
            state.Save(dataDir, id);
        }
        // Points still in Later are summed separately and are not part of Balance; setting the
        // balance leaves them as they were.
        var coming = state.Later.Sum(l => l.Points);
        if (context.Json)
            context.WriteJson(new JsonObject
            {
                ["userId"] = id, ["balance"] = state.Balance, ["onTheWay"] = coming,
                ["completed"] = new JsonArray(state.Completed.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray()),
            });
        else
            context.Out.WriteLine($"users/{id}: {state.Balance} {DemoOfferWall.CurrencyName} on the demo offer wall"
                                  + (coming > 0 ? $", {coming} on the way" : "")
                                  + (state.Completed.Count > 0 ? $"; tasks done: {string.Join(", ", state.Completed)}" : ""));
    }
}
