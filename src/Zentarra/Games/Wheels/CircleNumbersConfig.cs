namespace Zentarra.Games.Wheels;

/// <summary>
/// One range of a ring's points: numbers in [<paramref name="minValue"/>, <paramref name="maxValue"/>),
/// drawn until the ring holds <paramref name="count"/> distinct numbers counted with the earlier
/// ranges of the same ring (a running total, not a count per range).
/// </summary>
public sealed record CircleNumbersConfig(int minValue, int maxValue, int count);
