/*
 * Calls AdminApp.RunAsync inside the test process with string writers, an empty input and the
 * environment the caller passes, and returns the exit code with both texts as a ToolResult. A test
 * wraps the call in Ok when the command must succeed, reads Json after a --json run, and passes
 * text through WithoutCommitTimes before comparing two stores.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentarra.Admin;

namespace Zentarra.Server.Tests.Admin;

public sealed record ToolResult(int Code, string Out, string Err)
{
    public JsonNode Json => JsonNode.Parse(Out) ?? throw new InvalidOperationException("no JSON output");

    public override string ToString() => $"exit {Code}\n--- out\n{Out}\n--- err\n{Err}";
}

/// <summary>Runs the operators' tool in process with its own environment (never the test process's).</summary>
public static partial class OperatorTool
{
    public static async Task<ToolResult> RunAsync(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminApp.RunAsync(args, output, error, TextReader.Null, environment);
        return new ToolResult(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Hands the same result back so a call can be wrapped inline; on a nonzero exit code the
    /// assertion message carries both output streams.
    /// </summary>
    public static ToolResult Ok(ToolResult result)
    {
        Assert.True(result.Code == 0, result.ToString());
        return result;
    }

    /// <summary>Commit times differ between two stores; a time within a day of now reads "(commit time)".</summary>
    public static string WithoutCommitTimes(string text) => Timestamp().Replace(text, m =>
        DateTimeOffset.TryParse(m.Value.Replace(' ', 'T'), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
        && (DateTimeOffset.UtcNow - t).Duration() < TimeSpan.FromDays(1)
            ? "(commit time)".PadRight(m.Value.Length)
            : m.Value);

    [GeneratedRegex(@"\d{4}-\d{2}-\d{2}[T ]\d{2}:\d{2}:\d{2}(\.\d+)?Z")]
    private static partial Regex Timestamp();
}
