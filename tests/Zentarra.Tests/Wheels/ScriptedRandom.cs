/*
 * Makes code that draws through IRandom predictable: a test queues answers with Next, and a draw
 * without a fitting answer throws, so an unexpected draw fails the test.
 */
using Zentarra.Engine.Timing;

namespace Zentarra.Tests.Wheels;

/// <summary>A random source that answers the draws it is given, in order, and records every range asked for.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _answers = new();

    public List<(int Min, int Max)> Asked { get; } = new();

    public void Next(params int[] answers)
    {
        foreach (var a in answers) _answers.Enqueue(a);
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        // Recorded before the checks, so a refused draw is listed too.
        Asked.Add((minInclusive, maxExclusive));
        if (_answers.Count == 0) throw new InvalidOperationException($"No scripted answer for a draw in [{minInclusive}, {maxExclusive}).");
        var answer = _answers.Dequeue();
        // An empty range still accepts its lower bound: [0, 0) allows 0.
        if (answer < minInclusive || answer >= Math.Max(maxExclusive, minInclusive + 1))
            throw new InvalidOperationException($"Scripted answer {answer} lies outside [{minInclusive}, {maxExclusive}).");
        return answer;
    }

    public float Value() => throw new InvalidOperationException("Not scripted.");
}
