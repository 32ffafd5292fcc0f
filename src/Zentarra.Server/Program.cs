/*
 * Starts the server from the command line, or prints a new operator token and exits. Environment
 * variables are read first and options overwrite them, so an option wins. The exit code tells the
 * outcome: 0 for help, a printed token or a normal shutdown, 1 for a database, argument or I/O
 * failure, 2 for wrong usage.
 */
using Npgsql;
using Zentarra.Server;

// zentarra-server [issue-operator-token] --database "Host=/var/run/postgresql;Database=zentarra" [--urls http://0.0.0.0:8080]
// The database also comes from ZENTARRA_DATABASE, the addresses from ZENTARRA_URLS.
string? database = Environment.GetEnvironmentVariable("ZENTARRA_DATABASE");
var urls = Environment.GetEnvironmentVariable("ZENTARRA_URLS");
var issueOperatorToken = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Accepted only as the first argument; anywhere else it falls through to the default case
        // and is refused.
        case "issue-operator-token" when i == 0:
            issueOperatorToken = true;
            break;
        // The guard makes a trailing option without its value fall to the default case, hence
        // "incomplete" there. The increment consumes the value, so the loop does not read it as an
        // option.
        case "--database" when i + 1 < args.Length:
            database = args[++i];
            break;
        case "--urls" when i + 1 < args.Length:
            urls = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine("""
                Usage: Zentarra.Server --database CONNECTION [--urls URL[;URL...]]
                       Zentarra.Server issue-operator-token --database CONNECTION
                  issue-operator-token  prints a new operator token (shown once, stored hashed) and exits
                  --database  Npgsql connection string of the PostgreSQL database (or ZENTARRA_DATABASE)
                  --urls      addresses to listen on, default http://127.0.0.1:8080 (or ZENTARRA_URLS)
                """);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'; see --help.");
            return 2;
    }
}
if (string.IsNullOrWhiteSpace(database))
{
    Console.Error.WriteLine("No database: pass --database CONNECTION or set ZENTARRA_DATABASE; see --help.");
    return 2;
}

try
{
    if (issueOperatorToken)
    {
        Console.WriteLine(await ZentarraServer.IssueOperatorTokenAsync(database));
        return 0;
    }
    // Leaving the block disposes the server, also when waiting for shutdown throws.
    await using var server = await ZentarraServer.StartAsync(new ServerOptions
    {
        ConnectionString = database,
        Urls = urls is null ? ["http://127.0.0.1:8080"] : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
    });
    Console.WriteLine("Zentarra server listening on " + string.Join(", ", server.Addresses));
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is NpgsqlException or ArgumentException or IOException)
{
    Console.Error.WriteLine("The server could not start: " + e.Message);
    return 1;
}
