using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Rendering;

/// <summary>
/// Remembers the last frame shown, so that an idle refresh that would draw exactly the same
/// thing can skip the drawing (which on a software renderer is the costly part).
/// </summary>
public sealed class FrameMemory
{
    private DrawCommand[] _last = new DrawCommand[256];
    private int _count = -1;

    /// <summary>Whether <paramref name="list"/> draws exactly what was last remembered.</summary>
    public bool IsSame(DrawList list)
    {
        var now = list.Commands;
        if (now.Length != _count) return false;
        for (int i = 0; i < now.Length; i++)
            if (!Same(in now[i], in _last[i])) return false;
        return true;
    }

    public void Remember(DrawList list)
    {
        var now = list.Commands;
        if (_last.Length < now.Length) _last = new DrawCommand[Math.Max(now.Length, _last.Length * 2)];
        now.CopyTo(_last);
        // Drop references beyond the frame so old texts and images can be collected.
        Array.Clear(_last, now.Length, _last.Length - now.Length);
        _count = now.Length;
    }

    public void Forget() => _count = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Bounds == b.Bounds && a.Color == b.Color && a.Color2 == b.Color2
        && a.Radius == b.Radius && a.Thickness == b.Thickness && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && ReferenceEquals(a.Texture, b.Texture);
}
