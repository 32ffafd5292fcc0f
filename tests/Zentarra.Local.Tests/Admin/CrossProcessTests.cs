/*
 * Runs the admin tool as a real child process on the same data folder that a store in the test
 * process has open. StartAdmin launches the tool and Finish drains its output and returns the exit
 * code, so a test can check the run before it looks at the data. One test waits for the tool's
 * commits to reach a local listener, and another lets six tools and the local store write to one
 * document together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Zentarra.Local.Tests.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

/// <summary>The operators' tool as a real second process beside a running store.</summary>
public class CrossProcessTests : AdminTestBase
{
    private static readonly TimeSpan ProcessWait = TimeSpan.FromSeconds(60);

    private Process StartAdmin(params string[] args)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet command found on the PATH.
        var host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zentarra.Admin.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The child inherits this process's environment, so the variable is removed to keep a
        // value from the test run from competing with --data-dir.
        start.Environment.Remove("ZENTARRA_DATA_DIR");
        return Process.Start(start)!;
    }

    private static async Task<(int Code, string Out, string Err)> Finish(Process process)
    {
        using (process)
        {
            // Both reads start before the wait, because a child that fills a redirected pipe
            // blocks until it is read and would then run into the time limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(ProcessWait);
            return (process.ExitCode, await output, await error);
        }
    }

    [Fact]
    public async Task A_listener_sees_a_document_written_by_the_tool_in_another_process()
    {
        var main = new PumpedContext();
        var store = Store();
        var seen = new List<DocumentSnapshot>();
        using var subscription = main.Enter(() => store.Listen(SettingsPath, seen.Add));
        // The first snapshot must be in before the tool starts, so that a second one can only come
        // from a later change.
        Assert.True(main.PumpUntil(() => seen.Count == 1));

        var seed = await Finish(StartAdmin("seed"));
        Assert.True(seed.Code == 0, seed.Err);
        Assert.True(main.PumpUntil(() => seen.Count >= 2, TimeSpan.FromSeconds(30)));
        Assert.True(seen[^1].GetBool("isActive"));

        var set = await Finish(StartAdmin("settings", "set", "isActive", "false"));
        Assert.True(set.Code == 0, set.Err);
        Assert.True(main.PumpUntil(() => seen[^1].Exists && !seen[^1].GetBool("isActive"), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task Processes_writing_one_document_at_once_lose_no_committed_write()
    {
        var store = Store();
        await store.SetAsync("users/shared", Fields(("local", 0)));

        // ToList starts all six processes now; a lazy query would start them only when
        // Task.WhenAll enumerates it, after the local updates. Tool 3 merges {"tool3": 3}.
        var tools = Enumerable.Range(0, 6)
            .Select(i => StartAdmin("doc", "set", "--merge", "users/shared", $$"""{"tool{{i}}": {{i}}}"""))
            .ToList();
        var local = Enumerable.Range(1, 30).Select(i => store.UpdateAsync("users/shared", Fields(($"local{i}", i)))).ToList();
        var results = await Task.WhenAll(tools.Select(Finish));
        await Task.WhenAll(local);

        Assert.All(results, r => Assert.True(r.Code == 0, r.Err));
        var doc = await store.GetAsync("users/shared");
        // Each writer owns one field, so an overwritten commit would show up as a missing field.
        for (var i = 0; i < 6; i++)
            Assert.Equal((long)i, doc[$"tool{i}"]);
        for (var i = 1; i <= 30; i++)
            Assert.Equal((long)i, doc[$"local{i}"]);
    }

    [Fact]
    public async Task The_tool_reports_a_failure_with_a_non_zero_exit_code()
    {
        var result = await Finish(StartAdmin("doc", "get", "users/none"));

        Assert.Equal(1, result.Code);
        Assert.Contains("error:", result.Err);
    }
}
