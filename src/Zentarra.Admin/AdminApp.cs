/*
 * Builds the command tree for one run and hands it the arguments. RunAsync creates a new
 * AdminCommandLine around the caller's writers, reader and environment, hangs the commands from
 * the private list on its root, then lets it parse and run. Each command is created with that same
 * line object, so its options and actions belong to that run alone.
 */
using System.CommandLine;
using Zentarra.Admin.Commands;
using Zentarra.Local.Config;

namespace Zentarra.Admin;

/// <summary>The operators' command line: one command per file under Commands/, run through <see cref="AdminCommandLine"/>.</summary>
public static class AdminApp
{
    public const string About = """
        Zentarra operators' tool

        The data folder is --data-dir, else ZENTARRA_DATA_DIR, else the configured one, else
        $XDG_DATA_HOME/zentarra or ~/.local/share/zentarra. With --server URL the tool works on a shared
        server instead, with an operator token from ZENTARRA_OPERATOR_TOKEN or --token-file FILE (a file
        only you can read); the server's 'issue-operator-token' command makes one. In JSON, timestamps are
        {"$timestamp": "..."} and {"$serverTimestamp": true} stands for the commit time.
        Exit codes: 0 done, 1 the command failed, 2 the command line is wrong.
        """;

    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        TextReader? input = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // Without an input the commands read from an empty reader rather than the console; without
        // an environment the process's own variables are used.
        var line = new AdminCommandLine(output, error, input ?? TextReader.Null, environment ?? AppConfigLoader.ProcessEnvironment());
        line.Root.Description = About;
        // The commands must be on the root before line.RunAsync, which parses against the tree as
        // it then stands.
        foreach (var command in Commands(line)) line.Root.Subcommands.Add(command);
        return line.RunAsync(args);
    }

    private static IEnumerable<Command> Commands(AdminCommandLine line) =>
    [
        SeedCommand.Create(line),
        SettingsCommand.Create(line),
        DocCommand.Create(line),
        UsersCommand.Create(line),
        CashoutsCommand.Create(line),
        NotifyCommand.Create(line),
        ActivitiesCommand.Create(line),
        OutboxCommand.Create(line),
        LedgerCommand.Create(line),
        PointsCommand.Create(line),
        OfferWallCommand.Create(line),
    ];
}
