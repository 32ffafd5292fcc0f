using System.Diagnostics;

namespace Zentarra.Tests.Desktop;

/// <summary>Runs the built desktop program (copied beside the tests) as a separate process.</summary>
internal static class DesktopProgram
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Zentarra.Desktop.dll");

    public static bool HasVirtualDisplay => FindOnPath("xvfb-run") is not null;

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    private static int _nextDisplay = Random.Shared.Next(100, 3000) * 10;

    /// <summary>
    /// xvfb-run's arguments for a fresh X server. Each run starts its search for a free display at
    /// its own number: two runs at once from the same number race for it and one fails to start.
    /// Each has its own authority file in <paramref name="workDir"/>: without one, xvfb-run makes and
    /// removes a temporary folder and, when that removal fails under load, exits 5 in place of the
    /// program's own code. The name keeps "xvfb-run", by which the window knows it has no real GPU.
    /// </summary>
    public static string[] VirtualDisplayArguments(string workDir) =>
        ["-a", "-n", Interlocked.Add(ref _nextDisplay, 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
         "-f", Path.Combine(workDir, "xvfb-run-" + Guid.NewGuid().ToString("N") + ".Xauthority"),
         "-s", "-screen 0 1280x1024x24"];

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <param name="window">Run under a fresh virtual X server.</param>
    public static Result Run(bool window, string workDir, params string[] args) => Run(window, workDir, null, args);

    public static Result Run(bool window, string workDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(window ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (window)
        {
            foreach (var a in VirtualDisplayArguments(workDir)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game's own files stay in the test's folder, and no sound device is looked for.
        psi.Environment["ZENTARRA_AUDIO"] = "off";
        psi.Environment["XDG_CONFIG_HOME"] = workDir;
        psi.Environment["HOME"] = workDir;
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not finish within two minutes.\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a virtual X server; skipped with the reason where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="tools">Further programs the test drives the window with (installed by .ci/run).</param>
    public WindowFactAttribute(params string[] tools)
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window smoke test runs on Linux under xvfb-run.";
        else if (!DesktopProgram.HasVirtualDisplay) Skip = "xvfb-run is not installed, so no virtual X server can start (apt-get install xvfb).";
        else if (tools.FirstOrDefault(t => DesktopProgram.FindOnPath(t) is null) is string missing)
            Skip = $"{missing} is not installed (apt-get install {missing}).";
    }
}
