/*
 * Starts the server, or prints a new operator token and exits. Settings come from the environment
 * first, then the argument loop replaces them, so an option wins over its variable. Only after the
 * whole command line is read is the database required and one of the two jobs begun. The exit code
 * is 0 after help, an issued token or a normal shutdown, 2 for a command line that can't be used,
 * and 1 for the failures the last catch names.
 */
using Npgsql;
using Zentarra.Server;

// zentarra-server [issue-operator-token] --database "Host=/var/run/postgresql;Database=zentarra" [--urls http://0.0.0.0:8080]
// The database also comes from ZENTARRA_DATABASE, the addresses from ZENTARRA_URLS.
string? database = Environment.GetEnvironmentVariable("ZENTARRA_DATABASE");
var urls = Environment.GetEnvironmentVariable("ZENTARRA_URLS");
string? certificateFile = null, certificateKey = null;
var issueOperatorToken = false;
// Stays null without --keep-changes, so the default retention is taken from ServerOptions and not
// repeated here.
TimeSpan? keepChanges = null;
// Options with a value take it with ++i, so their cases first require that another argument
// follows. With "--urls" as the last argument the guard fails, the default case reports it, and
// the exit code is 2.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "issue-operator-token" when i == 0:
            issueOperatorToken = true;
            break;
        case "--database" when i + 1 < args.Length:
            database = args[++i];
            break;
        case "--urls" when i + 1 < args.Length:
            urls = args[++i];
            break;
        case "--certificate" when i + 1 < args.Length:
            certificateFile = args[++i];
            break;
        case "--certificate-key" when i + 1 < args.Length:
            certificateKey = args[++i];
            break;
        case "--keep-changes" when i + 1 < args.Length:
            // NumberStyles.None takes digits only, so "+5" and " 5" fail to parse, while "0"
            // parses and fails the range. The upper limit of 10080 minutes is 7 days of 1440.
            if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var minutes)
                || minutes is < 1 or > 10_080)
            {
                Console.Error.WriteLine($"'{args[i]}' is not a number of minutes from 1 to 10080 for --keep-changes.");
                return 2;
            }
            keepChanges = TimeSpan.FromMinutes(minutes);
            break;
        case "--help" or "-h":
            Console.WriteLine("""
                Usage: Zentarra.Server --database CONNECTION [--urls URL[;URL...]]
                       Zentarra.Server issue-operator-token --database CONNECTION
                  issue-operator-token  prints a new operator token (shown once, stored hashed) and exits
                  --database  Npgsql connection string of the PostgreSQL database (or ZENTARRA_DATABASE)
                  --urls      addresses to listen on, default http://127.0.0.1:8080 (or ZENTARRA_URLS);
                              games on other machines reach only https:// addresses
                  --certificate FILE  the https certificate: a PKCS#12 file (its password in
                                      ZENTARRA_CERTIFICATE_PASSWORD), or a PEM certificate with
                  --certificate-key FILE  its PEM private key
                  --keep-changes  minutes a listener may be away and still get every change it missed
                                  (default 15); one away longer gets the current state instead
                """);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'; see --help.");
            return 2;
    }
}
// Checked after the loop, because either the variable or the option may have supplied it; a blank
// value counts as missing.
if (string.IsNullOrWhiteSpace(database))
{
    Console.Error.WriteLine("No database: pass --database CONNECTION or set ZENTARRA_DATABASE; see --help.");
    return 2;
}

try
{
    // Returns before the certificate is loaded, so a token can be issued without a readable
    // certificate file.
    if (issueOperatorToken)
    {
        Console.WriteLine(await ZentarraServer.IssueOperatorTokenAsync(database));
        return 0;
    }
    // A key file selects the PEM form, its absence the PKCS#12 form. Declared before the server,
    // so it is disposed after it and outlives the addresses that present it.
    using var certificate = certificateFile is null ? null
        : certificateKey is not null ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(certificateFile, certificateKey)
        : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(certificateFile,
            Environment.GetEnvironmentVariable("ZENTARRA_CERTIFICATE_PASSWORD"));
    await using var server = await ZentarraServer.StartAsync(new ServerOptions
    {
        ConnectionString = database,
        Certificate = certificate,
        Urls = urls is null ? ["http://127.0.0.1:8080"] : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        ChangeRetention = keepChanges ?? ServerOptions.DefaultChangeRetention,
    });
    Console.WriteLine("Zentarra server listening on " + string.Join(", ", server.Addresses));
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is NpgsqlException or ArgumentException or IOException
                               or System.Security.Cryptography.CryptographicException)
{
    Console.Error.WriteLine("The server could not start: " + e.Message);
    return 1;
}
