using System.Diagnostics;
using Npgsql;

namespace Zentarra.Server.Tests.Postgres;

/// <summary>
/// One throw-away PostgreSQL cluster per test run: initdb into a temporary folder (as the
/// <c>postgres</c> account when the tests run as root, which PostgreSQL refuses to run as), listening
/// on a Unix socket in that folder only, removed when the process ends (by a watching process of its
/// own, as a test host may be killed right after its last test; folders of clusters that died anyway
/// are swept at the next start). Each test takes a fresh
/// database of its own with <see cref="CreateDatabaseAsync"/>. When the cluster cannot start, every
/// test that needs it fails with the reason; none is skipped. The load benchmark starts one of its own
/// that flushes every commit to disk as a deployment does (<see cref="StartDurable"/>).
/// </summary>
public sealed class TestCluster
{
    private const string SuperUser = "zentarra";
    private const string FolderPrefix = "zentarra-pg-";
    private static readonly Lazy<TestCluster> Shared = new(() => Start(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _databases;

    private readonly string _folder;
    private readonly string _bin;

    private TestCluster(string folder, string bin)
    {
        _folder = folder;
        _bin = bin;
    }

    /// <summary>The run's cluster, started on first use.</summary>
    public static TestCluster Instance => Shared.Value;

    public string SocketFolder => _folder;

    /// <summary>A connection string to a new, empty database owned by the cluster's superuser.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"test_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            // A file copy of the template writes no WAL of it: hundreds of test databases stay cheap.
            var strategy = connection.PostgreSqlVersion.Major >= 15 ? " STRATEGY = FILE_COPY" : "";
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"{strategy}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    /// <summary>
    /// Npgsql takes a host that is an absolute path as the folder of a Unix socket, so no TCP
    /// address is involved.
    /// </summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = _folder,
        Username = SuperUser,
        Database = database,
        Pooling = true,
    }.ToString();

    /// <summary>A cluster of its own with PostgreSQL's own durability (fsync, synchronous commit), gone when the process ends.</summary>
    public static TestCluster StartDurable() => Start(durable: true);

    private static TestCluster Start(bool durable)
    {
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: no initdb under /usr/lib/postgresql/*/bin or on PATH. Install Debian's 'postgresql' package (apt-get install postgresql).");
        SweepDeadClusters();
        var folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        var asRoot = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || GetEuid() == 0;
        try
        {
            if (asRoot)
                Run("chown", ["postgres:postgres", folder], asPostgres: false);
            var data = Path.Combine(folder, "data");
            Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", SuperUser, "--no-sync", "-E", "UTF8", "--locale=C.UTF-8"], asRoot);
            // Durability is the operating system's business in a throw-away cluster of tests.
            var flush = durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-w", "-t", "30", "-l", Path.Combine(folder, "server.log"), "-o",
                $"-c listen_addresses='' -c unix_socket_directories='{folder}'{flush} -c max_connections=200",
                "start"], asRoot);
        }
        catch (Exception e)
        {
            var log = Path.Combine(folder, "server.log");
            var detail = File.Exists(log) ? "\nServer log:\n" + File.ReadAllText(log) : "";
            TryDelete(folder);
            throw new InvalidOperationException($"The test PostgreSQL cluster could not be started: {e.Message}{detail}", e);
        }
        var cluster = new TestCluster(folder, bin);
        WatchForExit(folder, bin, asRoot);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop(asRoot);
        return cluster;
    }

    private void Stop(bool asRoot)
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], asRoot);
        }
        catch (Exception)
        {
            // Already gone; the watcher removes the folder.
        }
    }

    // A test host may be killed right after its last test, before a cluster of hundreds of databases is
    // removed: a shell in a session of its own waits for this process to end, then stops the server
    // (when the host could not) and removes the folder.
    private static void WatchForExit(string folder, string bin, bool asRoot)
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1"; do sleep 1; done
            if [ -n "$4" ]; then runuser -u postgres -- "$3" -D "$2/data" -m immediate -w stop; else "$3" -D "$2/data" -m immediate -w stop; fi
            rm -rf -- "$2"
            """;
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var argument in new[] { "-f", "sh", "-c", script, "sh", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     folder, Path.Combine(bin, "pg_ctl"), asRoot ? "root" : "" })
            start.ArgumentList.Add(argument);
        using var watcher = Process.Start(start) ?? throw new InvalidOperationException("setsid did not start");
        watcher.WaitForExit(TimeSpan.FromSeconds(10));
    }

    // Clusters of earlier runs whose server is no longer running (a killed run, a crash), left a while ago.
    private static void SweepDeadClusters()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10) || ServerRunsIn(folder))
                    continue;
                TryDelete(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Someone else's to remove.
            }
        }
    }

    private static bool ServerRunsIn(string folder)
    {
        var pidFile = Path.Combine(folder, "data", "postmaster.pid");
        if (!File.Exists(pidFile))
            return false;
        if (!int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid))
            return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string? FindBin()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // Versions are compared as numbers, so 16 beats 9, which text order would reverse; a
            // folder name that is not a number counts as -1 and comes last. With no match, the
            // default tuple has a null Dir and the search moves on to PATH.
            var newest = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
                .Where(d => File.Exists(Path.Combine(d.Dir, "bin", "initdb")))
                .OrderByDescending(d => d.Version)
                .FirstOrDefault();
            if (newest.Dir is not null)
                return Path.Combine(newest.Dir, "bin");
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")))
                return dir;
        return null;
    }

    private static void Run(string program, string[] arguments, bool asPostgres)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The -- ends runuser's own options, so that a following -D reaches the program instead of
        // runuser.
        if (asPostgres)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add("postgres");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are drained while the process runs, because a child that fills an unread
        // pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // The limit is longer than the 30 seconds given to pg_ctl for starting, so pg_ctl can
        // report its own failure first.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed (exit {process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}".Trim());
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();
}
