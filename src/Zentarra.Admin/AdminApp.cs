using System.Text.Json.Nodes;
using Zentarra.Admin.Commands;
using Zentarra.Local.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Admin;

/// <summary>The operators' command line: parses the global options, runs one command, maps failures to exit codes.</summary>
public static class AdminApp
{
    public const string Usage = """
        Zentarra operators' tool

        Usage: Zentarra.Admin [--data-dir DIR] [--json] [--config FILE] COMMAND ...

          seed [--force]                         write the default settings, policy, achievement rewards,
                                                 welcome notification and other games; keeps edits unless --force
          settings get [KEY]                     show the settings document or one key
          settings set KEY VALUE [--type text|int|double|bool] [--force]
                                                 refuses a value the game cannot read for KEY
                                                 unless --force
          doc get PATH                           show a document
          doc set PATH JSON|- [--merge]          replace a document (or update its fields with --merge); - reads stdin
          doc delete PATH
          doc list COLLECTION [--order-by FIELD] [--desc] [--limit N]
          users list
          users show ID|EMAIL
          users block ID|EMAIL                   the player cannot enter the game from its next start
          users unblock ID|EMAIL
          cashouts list [--pending] [--limit N]
          cashouts show ID
          cashouts mark-paid ID --tx TXID [--queue-only]
          cashouts reject ID --reason TEXT [--queue-only]
                                         refuse a pending request and give its points back
          ledger show ID|EMAIL [--csv] [--limit N]
                                                 a player's newest ledger entries (default 50)
          ledger check [ID|EMAIL]                ledger sums against the stored totals; exit 1 when any drifted
          points give ID|EMAIL AMOUNT --reason TEXT
                                                 move points through the ledger (negative takes away,
                                                 never below zero)
          notify TITLE BODY                      post an in-app notification
          activities tail [-n N]                 the latest N activity log entries (default 20)
          outbox [--mail|--sms] [-n N]           mail and SMS the game sent, newest first

        The data folder is --data-dir, else ZENTARRA_DATA_DIR, else the configured one, else
        $XDG_DATA_HOME/zentarra or ~/.local/share/zentarra. In JSON, timestamps are {"$timestamp": "..."}
        and {"$serverTimestamp": true} stands for the commit time.
        Exit codes: 0 done, 1 the command failed, 2 the command line is wrong.
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        TextReader? input = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        environment ??= AppConfigLoader.ProcessEnvironment();
        var json = false;
        try
        {
            var (command, globals, help) = SplitGlobals(args, out json);
            if (help || (command.Count > 0 && command[0] == "help"))
            {
                output.WriteLine(Usage);
                return ExitCodes.Ok;
            }
            if (command.Count == 0)
            {
                Report(error, json, "Give a command.", Usage);
                return ExitCodes.Usage;
            }
            var config = AppConfigLoader.Load(environment: environment, args: globals.Config);
            var dataDir = DataFolder.Resolve(globals.DataDir, environment, config.DataDir);
            await using var context = new AdminContext(dataDir, config, json, output, error, input ?? TextReader.Null);
            await Dispatch(context, command[0], command.Skip(1).ToList());
            return ExitCodes.Ok;
        }
        catch (UsageException e)
        {
            Report(error, json, e.Message, "Run with --help to see the commands.");
            return ExitCodes.Usage;
        }
        catch (ArgumentException e)
        {
            Report(error, json, OperatorText.Of(e), null);
            return ExitCodes.Usage;
        }
        catch (Exception e) when (e is CommandFailedException or DocumentStoreException or DataFolderException or AppConfigException
                                      or IOException or UnauthorizedAccessException)
        {
            Report(error, json, e.Message, null);
            return ExitCodes.Failed;
        }
    }

    private sealed record Globals(List<string> DataDir, List<string> Config);

    private static (List<string> Command, Globals Globals, bool Help) SplitGlobals(IReadOnlyList<string> args, out bool json)
    {
        json = false;
        var help = false;
        var command = new List<string>();
        var globals = new Globals(new List<string>(), new List<string>());
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                command.AddRange(args.Skip(i));
                break;
            }
            switch (arg)
            {
                case "--json":
                    json = true;
                    continue;
                case "--help" or "-h":
                    help = true;
                    continue;
                case "--data-dir" or "--config":
                    if (i + 1 >= args.Count)
                        throw new UsageException($"The option {arg} needs a value.");
                    (arg == "--data-dir" ? globals.DataDir : globals.Config).AddRange([arg, args[++i]]);
                    continue;
            }
            if (arg.StartsWith("--data-dir=", StringComparison.Ordinal))
                globals.DataDir.Add(arg);
            else if (arg.StartsWith("--config=", StringComparison.Ordinal))
                globals.Config.Add(arg);
            else
                command.Add(arg);
        }
        return (command, globals, help);
    }

    private static Task Dispatch(AdminContext context, string command, List<string> rest) => command switch
    {
        "seed" => SeedCommand.RunAsync(context, rest),
        "settings" => SettingsCommand.RunAsync(context, rest),
        "doc" => DocCommand.RunAsync(context, rest),
        "users" => UsersCommand.RunAsync(context, rest),
        "cashouts" => CashoutsCommand.RunAsync(context, rest),
        "notify" => NotifyCommand.RunAsync(context, rest),
        "activities" => ActivitiesCommand.RunAsync(context, rest),
        "outbox" => OutboxCommand.RunAsync(context, rest),
        "ledger" => LedgerCommand.RunAsync(context, rest),
        "points" => PointsCommand.RunAsync(context, rest),
        _ => throw new UsageException($"Unknown command '{command}'."),
    };

    /// <summary>The sub-command word of a command group, or a usage error listing the choices.</summary>
    public static string Subcommand(string group, List<string> rest, params string[] choices)
    {
        if (rest.Count == 0 || !choices.Contains(rest[0]))
            throw new UsageException(rest.Count == 0
                ? $"'{group}' needs one of: {string.Join(", ", choices)}."
                : $"'{group}' has no sub-command '{rest[0]}'; use one of: {string.Join(", ", choices)}.");
        var word = rest[0];
        rest.RemoveAt(0);
        return word;
    }

    private static void Report(TextWriter error, bool json, string message, string? hint)
    {
        if (json)
        {
            error.WriteLine(new JsonObject { ["error"] = message }.ToJsonString(AdminJson.Compact));
            return;
        }
        error.WriteLine("error: " + message);
        if (hint is not null)
            error.WriteLine(hint);
    }
}
