namespace Zentarra.Rewards;

public enum ReadinessKind
{
    /// <summary>Never stored, or its period has passed.</summary>
    Available,
    /// <summary>Within its period; available again one second after <see cref="EntryReadiness.Due"/>.</summary>
    Waiting,
    /// <summary>The stored text is not a time.</summary>
    Unreadable,
}

/// <summary>
/// Whether an entry with stored time S and period D is available at trusted time T: only once S + D is
/// strictly earlier than T, so at T = S + D it still waits.
/// </summary>
public readonly record struct EntryReadiness(ReadinessKind Kind, DateTime Due)
{
    public static EntryReadiness Of(string? stored, TimeSpan period, DateTime trusted)
    {
        if (stored == null) return new EntryReadiness(ReadinessKind.Available, default);
        if (!TimeText.TryParse(stored, out var at)) return new EntryReadiness(ReadinessKind.Unreadable, default);
        var due = at + period;
        return new EntryReadiness(due < trusted ? ReadinessKind.Available : ReadinessKind.Waiting, due);
    }

    /// <summary>
    /// The countdown's text for what is left: hours (the part below a whole day), minutes, seconds,
    /// counting a started second as a whole one.
    /// </summary>
    public static string Format(TimeSpan left)
    {
        var seconds = WholeSecondsLeft(left);
        if (seconds < 0) seconds = 0;
        var span = TimeSpan.FromSeconds(seconds);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{span.Hours:D2}:{span.Minutes:D2}:{span.Seconds:D2}");
    }

    // Frame times add up in binary fractions: a second that is over but for a rounding error counts as over.
    public static long WholeSecondsLeft(TimeSpan left) => (long)Math.Ceiling(left.TotalSeconds - 1e-4);
}
