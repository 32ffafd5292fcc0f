/*
 * Turns the arguments of one run into an exit code. The constructor puts the shared options on the
 * root, and commands register their bodies through Run. RunAsync then parses, answers help, and
 * refuses a wrong command line with one message on the error writer before anything is opened.
 * What passes is invoked: the action made by Run opens an AdminContext through Open, awaits the
 * body and turns the expected exceptions into a message and a code. Both stages write errors
 * through Report, so --json shapes them alike.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentarra.Local.Config;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Remote;

namespace Zentarra.Admin;

/// <summary>
/// The operators' tool as one command tree: the configuration options, --json and --server reach
/// every command; each command file adds its own command with <see cref="Run"/> as its action, which
/// opens the data folder or the server and maps failures to exit codes (1 failed, 2 wrong command line).
/// </summary>
public sealed class AdminCommandLine
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly TextReader _in;
    private readonly IReadOnlyDictionary<string, string?> _environment;

    public AdminCommandLine(TextWriter output, TextWriter error, TextReader input, IReadOnlyDictionary<string, string?> environment)
    {
        _out = output;
        _err = error;
        _in = input;
        _environment = environment;
        Root = new RootCommand("Zentarra operators' tool");
        // --version is the app's version setting here, like everywhere else.
        foreach (var v in Root.Options.OfType<VersionOption>().ToList()) Root.Options.Remove(v);
        // This comes after the built-in version option is gone, since the configuration brings its
        // own --version and two options of one name would clash. The property initializers have
        // already run, so Config, Json and TokenFile exist here.
        Config.AddTo(Root, recursive: true);
        Root.Options.Add(Json);
        // --server is the tool's short name for the configuration's server address.
        Config.OptionOf(nameof(AppConfig.ServerUrl)).Aliases.Add("--server");
        Root.Options.Add(TokenFile);
    }

    public RootCommand Root { get; }
    public ConfigOptions Config { get; } = new();
    public Option<bool> Json { get; } = new("--json") { Description = "print results (and errors) as JSON", Recursive = true };

    public Option<string> TokenFile { get; } = ConfigOptions.NeedsValue(new Option<string>("--token-file")
    {
        HelpName = "FILE",
        Description = "with --server: read the operator token from this file (readable by you alone)",
        Recursive = true,
    });

    /// <summary>A flag option.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>An option with a text value.</summary>
    public static Option<string> Text(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description };

    /// <summary>A whole-number option of at least <paramref name="min"/>.</summary>
    public static Option<int?> WholeNumber(string name, int min, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            // With min 1, "5" gives 5, while "0", "-3", "1,000", " 5" and a number beyond int all
            // end in the error below. A leading sign is parsed so that a negative number can be
            // compared with min. An option left out gives null, which a command can tell from any
            // number.
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
                return value;
            // The error lands in the parse result, where RunAsync finds it and stops, so the null
            // returned next does not reach a command body as if the option were absent.
            r.AddError($"The option {name} of '{CommandPath(r)}' needs a whole number from {min} to {int.MaxValue}, not \"{text}\".");
            return null;
        },
    };

    /// <summary>A word the command needs (or may take, when <paramref name="optional"/>).</summary>
    public static Argument<string> Word(string name, string description, bool optional = false) => new(name)
    {
        Description = description,
        Arity = optional ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne,
    };

    /// <summary>Makes <paramref name="body"/> the command's action, with the store of the data folder or server the options name.</summary>
    public void Run(Command command, Func<ParseResult, AdminContext, Task> body)
    {
        command.SetAction(async (result, _) =>
        {
            // Read before the try, because every catch below needs it to choose the form of its
            // message.
            var json = result.GetValue(Json);
            try
            {
                // Opening inside the try gives a bad option or missing token the same treatment as
                // a failing body. The context is disposed on leaving the block, before a catch
                // reports or the exit code is returned, so a listed exception thrown while closing
                // the store is mapped too.
                await using var context = Open(result, json);
                await body(result, context);
                return ExitCodes.Ok;
            }
            catch (UsageException e)
            {
                Report(json, e.Message, "Run with --help to see the commands.");
                return ExitCodes.Usage;
            }
            catch (SessionRefusedException e)
            {
                Report(json, $"The server {e.Path} did not take the operator token (unknown, withdrawn or not an operator's); "
                             + $"nothing was done. Check {OperatorToken.EnvironmentName} or --token-file, or {OperatorToken.IssueHint}.", null);
                return ExitCodes.Failed;
            }
            catch (DocumentAccessDeniedException e)
            {
                Report(json, $"The server refused the operation: {e.Message} "
                             + $"Operators need an operator token ({OperatorToken.IssueHint}).", null);
                return ExitCodes.Failed;
            }
            catch (ArgumentException e)
            {
                // A bad argument counts as a wrong command line, so it ends with the usage code,
                // unlike the refusals above and the operational failures below.
                Report(json, OperatorText.Of(e), null);
                return ExitCodes.Usage;
            }
            catch (Exception e) when (e is CommandFailedException or DocumentStoreException or DataFolderException or AppConfigException
                                          or IOException or UnauthorizedAccessException)
            {
                // Exception types outside this filter are not turned into a message; they leave
                // the action and reach the caller of RunAsync. A new kind of expected failure has
                // to be added here or derive from a listed type.
                Report(json, e.Message, null);
                return ExitCodes.Failed;
            }
        });
    }

    /// <summary>
    /// The context of the server (--server, else a configured serverUrl) or of the data folder. An
    /// explicit --data-dir picks the data folder over a configured server; it cannot go with --server.
    /// </summary>
    private AdminContext Open(ParseResult result, bool json)
    {
        // The options are looked up by their primary name, not by an alias: "--server" is an
        // alias, so its value is found under the name OptionOf returns.
        var values = Config.Values(result);
        var serverOption = Config.OptionOf(nameof(AppConfig.ServerUrl)).Name;
        var dataDirGiven = values.ContainsKey(Config.DataDir.Name);
        if (values.TryGetValue(serverOption, out var given))
        {
            if (dataDirGiven)
                throw new UsageException("Give --server URL or --data-dir DIR, not both: the tool works on a shared server or on a data folder.");
            // The result is dropped, as the address used further down comes from the loaded
            // configuration. Checking here ties a complaint to "--server" before the configuration
            // is loaded.
            OperatorServer.Parse(given, "--server");
        }
        var config = AppConfigLoader.Load(null, _environment, values);
        var tokenFile = result.GetValue(TokenFile);
        // Three cases lead to the choice: --data-dir given takes the folder even when a serverUrl
        // is configured; no --data-dir and a blank serverUrl also takes the folder; otherwise the
        // server is used.
        if (dataDirGiven || string.IsNullOrWhiteSpace(config.ServerUrl))
        {
            if (tokenFile is not null)
                throw new UsageException("--token-file goes with --server URL; a data folder needs no token.");
            // The command line's folder, or null when not given, is passed apart from the
            // configured one, so that the environment variable can rank between them.
            var dataDir = DataFolder.Resolve(values.GetValueOrDefault(Config.DataDir.Name), _environment, config.DataDir);
            return new AdminContext(dataDir, config, json, _out, _err, _in);
        }
        // The second argument names where the address came from, so a message about it points at
        // the setting the operator has to change.
        var server = OperatorServer.Parse(config.ServerUrl, given is null ? "the configured serverUrl" : "--server");
        return AdminContext.ForServer(server, OperatorToken.Resolve(tokenFile, _environment), config, json, _out, _err, _in);
    }

    public async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        // Just the first word is rewritten: "help doc" becomes "--help doc", while a later "help"
        // stays an ordinary word.
        if (args.Count > 0 && args[0] == "help") args = ["--help", .. args.Skip(1)];
        var result = Root.Parse(args);
        var json = result.GetValue(Json);
        // With the library's handler off, an exception that Run does not map propagates instead of
        // being printed and turned into an exit code by the library.
        var invocation = new InvocationConfiguration { Output = _out, Error = _err, EnableDefaultExceptionHandler = false };
        // Help is answered before any error is looked at, so asking for help on a command whose
        // required words are missing prints the help.
        if (result.Action is HelpAction)
            return await result.InvokeAsync(invocation);
        // This check precedes the parser's errors because a misspelt option taken as a value may
        // leave no error at all.
        if (UnknownOption(args, result.CommandResult) is { } unknown)
        {
            var where = ReferenceEquals(result.CommandResult.Command, Root) ? $"Unknown option '{unknown}'." : $"'{CommandPath(result.CommandResult)}' has no option {unknown}.";
            Report(json, where, "Run with --help to see the commands.");
            return ExitCodes.Usage;
        }
        // A command that just groups others has no action, so naming it alone is a usage error
        // even if the parser lists none. With no arguments at all the whole help text serves as
        // the hint.
        if (result.Errors.Count > 0 || result.CommandResult.Command.Action is null)
        {
            Report(json, Describe(result), ReferenceEquals(result.CommandResult.Command, Root) && args.Count == 0
                ? HelpText()
                : "Run with --help to see the commands.");
            return ExitCodes.Usage;
        }
        return await result.InvokeAsync(invocation);
    }

    /// <summary>
    /// The first word before "--" that looks like an option but is none: the parser would take it
    /// as a value ("doc get --limit" as a path), so it is refused here.
    /// </summary>
    private static string? UnknownOption(IReadOnlyList<string> args, CommandResult command)
    {
        // What the chosen command takes: its own options and those of the commands above it.
        var known = new HashSet<string>(StringComparer.Ordinal);
        // Climbing to the root collects the shared options and their aliases, such as --json and
        // --server. Without the parents these would be refused after a sub-command.
        for (SymbolResult? r = command; r != null; r = r.Parent)
        {
            if (r is not CommandResult c) continue;
            foreach (var o in c.Command.Options) { known.Add(o.Name); foreach (var a in o.Aliases) known.Add(a); }
        }
        foreach (var word in args)
        {
            if (word == "--") break;
            // Words with a single dash, such as "-5", are left to the parser. Values are checked
            // like any other word, so one that begins with "--" has to be joined to its option
            // with "=" or stand after a bare "--".
            if (!word.StartsWith("--", StringComparison.Ordinal) || word.Length == 2) continue;
            // For "--limit=5" the part compared and reported is "--limit".
            var name = word.Split('=', 2)[0];
            if (!known.Contains(name)) return name;
        }
        return null;
    }

    private string HelpText()
    {
        // Help is rendered by a second parse into a string, so that it can go to the error writer
        // as a hint instead of to the normal output. The trailing line breaks go because Report
        // adds its own.
        var text = new StringWriter();
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        return text.ToString().TrimEnd();
    }

    private string Describe(ParseResult result)
    {
        var command = result.CommandResult.Command;
        var path = CommandPath(result.CommandResult);
        var subcommands = string.Join(", ", command.Subcommands.Select(c => c.Name));
        // A word the parser could not place is explained first, since it is usually the cause of
        // the other errors. The answer depends on whether it looks like an option, stands at the
        // root, follows a group or follows a command that takes no more words.
        if (result.UnmatchedTokens.FirstOrDefault() is { } stray)
        {
            if (stray.StartsWith('-'))
                return ReferenceEquals(command, Root) ? $"Unknown option '{stray}'." : $"'{path}' has no option {stray}.";
            if (ReferenceEquals(command, Root))
            {
                var hint = Engine.Flows.Spelling.Suggest(stray, command.Subcommands.Select(c => c.Name));
                return $"Unknown command '{stray}'." + (hint is null ? "" : $" Did you mean '{hint}'?");
            }
            return command.Subcommands.Count > 0
                ? $"'{path}' has no sub-command '{stray}'; use one of: {subcommands}."
                : $"'{path}' does not take \"{stray}\".";
        }
        // A group named without a sub-command is handled before Errors[0] is read, because it can
        // get here through its missing action with an empty error list.
        if (command.Subcommands.Count > 0 && command.Action is null)
            return ReferenceEquals(command, Root) ? "Give a command." : $"'{path}' needs one of: {subcommands}.";
        var error = result.Errors[0];
        // Empty options and arguments get a message naming what is missing. An error attached to
        // the command itself is searched for its first required argument without a value; "is null
        // or { ... }" is one pattern, so the arity test applies to both halves. Other errors, such
        // as WholeNumber's, keep their own text.
        return error.SymbolResult switch
        {
            OptionResult { Tokens.Count: 0 } o => $"The option {o.Option.Name} of '{path}' needs a value.",
            ArgumentResult { Tokens.Count: 0 } a => $"'{path}' needs {a.Argument.Name} ({a.Argument.Description}).",
            CommandResult c when c.Command.Arguments.FirstOrDefault(x => x.Arity.MinimumNumberOfValues > 0 && c.GetResult(x) is null or { Tokens.Count: 0 }) is { } missing
                => $"'{path}' needs {missing.Name} ({missing.Description}).",
            _ => error.Message,
        };
    }

    private static string CommandPath(SymbolResult r)
    {
        var names = new List<string>();
        // The walk goes from the inside out, so a "get" under "doc" is collected as get, doc and
        // reversed to "doc get". Options and arguments on the way are skipped, and so is the root,
        // which has no parent; at the root the result is therefore empty, and callers word that
        // case separately.
        for (var s = r; s != null; s = s.Parent)
            if (s is CommandResult { Parent: not null } c) names.Add(c.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }

    private void Report(bool json, string message, string? hint)
    {
        // In JSON the message is one compact object on one line and the hint is left out, so a
        // script reading the error writer gets nothing but the object.
        if (json)
        {
            _err.WriteLine(new JsonObject { ["error"] = message }.ToJsonString(AdminJson.Compact));
            return;
        }
        _err.WriteLine("error: " + message);
        if (hint is not null)
            _err.WriteLine(hint);
    }
}
