// Sign-in cost with the product's work factor, measured through the real service and file.
// Target: median at most 400 ms, and never on the calling (main) thread.
using System.Diagnostics;
using System.Globalization;
using Zentarra.Engine.Timing;
using Zentarra.Local.Auth;

// A missing or unparsable first argument falls back to 15 runs.
var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 15;
var dir = Path.Combine(Path.GetTempPath(), "zentarra-bench-auth", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    var options = new LocalAuthOptions();
    // Disposal runs at the end of the try block, so the service is closed before the finally
    // clause deletes the directory it works in.
    await using var auth = new LocalAuthService(dir, new SystemClock(), options);
    if (!(await auth.CheckAndFixDependenciesAsync()).IsAvailable) throw new InvalidOperationException("accounts file unavailable");
    await auth.CreateUserWithEmailAndPasswordAsync("bench@example.com", "bench-password");

    var signIn = new List<double>();
    var callReturn = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        // Each round begins signed out, and pending work is awaited before the watch starts, so
        // neither is counted as sign-in time.
        auth.SignOut();
        await auth.WhenIdleAsync();
        var sw = Stopwatch.StartNew();
        var task = auth.SignInWithEmailAndPasswordAsync("bench@example.com", "bench-password");
        // Read before the await, this is only the time the call held its caller. The same watch
        // runs on to give the full sign-in time.
        callReturn.Add(sw.Elapsed.TotalMilliseconds);
        await task.ConfigureAwait(false);
        signIn.Add(sw.Elapsed.TotalMilliseconds);
    }

    // The hash alone, to tell it apart from the file work around it.
    var hashOnly = new List<double>();
    var salt = new byte[16];
    for (var i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("bench-password"u8, salt, options.PasswordHashIterations,
            System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        hashOnly.Add(sw.Elapsed.TotalMilliseconds);
    }

    static double Median(List<double> xs)
    {
        // Sorts a copy, so the samples keep their order. An even count averages the middle pair:
        // 1, 2, 3, 10 gives (2 + 3) / 2 = 2.5. The list must not be empty.
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PBKDF2-SHA256 iterations: {options.PasswordHashIterations}, runs: {runs}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sign-in (hash + accounts file + session), median: {Median(signIn):0.0} ms (min {signIn.Min():0.0}, max {signIn.Max():0.0})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hash alone, median: {Median(hashOnly):0.0} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time until the sign-in call returns to its caller, median: {Median(callReturn):0.000} ms"));
    // Only the sign-in median decides the exit code; the other figures are for reading.
    var ok = Median(signIn) <= 400;
    Console.WriteLine(ok ? "target met: median sign-in <= 400 ms" : "TARGET MISSED: median sign-in > 400 ms");
    return ok ? 0 : 1;
}
finally
{
    // An IOException leaves the directory behind rather than hiding the result.
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

sealed class SystemClock : IClock
{
    /// <summary>
    /// Game time stands still at zero; only UtcNow moves.
    /// </summary>
    public double Time => 0;
    public float DeltaTime => 0;
    public float TimeScale { get; set; } = 1;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
