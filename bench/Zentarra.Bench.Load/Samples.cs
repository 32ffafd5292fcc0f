namespace Zentarra.Bench.Load;

/// <summary>Durations in milliseconds gathered from many threads, read as percentiles once a run is over.</summary>
internal sealed class Samples
{
    private readonly List<double> _values = new();

    public void Add(double millis)
    {
        lock (_values)
            _values.Add(millis);
    }

    public int Count
    {
        get
        {
            lock (_values)
                return _values.Count;
        }
    }

    /// <summary>The value below which a share <paramref name="q"/> of the samples lie (nearest rank); NaN without samples.</summary>
    public double At(double q)
    {
        lock (_values)
        {
            if (_values.Count == 0)
                return double.NaN;
            _values.Sort();
            var rank = (int)Math.Ceiling(q * _values.Count) - 1;
            return _values[Math.Clamp(rank, 0, _values.Count - 1)];
        }
    }
}
