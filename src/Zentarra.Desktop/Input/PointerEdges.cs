namespace Zentarra.Desktop.Input;

/// <summary>
/// The left button's presses and releases in one event poll, from what the library reports after
/// it: its pressed and released flags only compare the button's state before and after the poll,
/// so a click whose press and release both arrive in one poll (synthetic clicks, tapping
/// touchpads, touch screens) shows neither. Its tap gesture, raised by the press itself, still
/// shows that press; with the button up before and after, it was a whole click.
/// </summary>
public static class PointerEdges
{
    /// <param name="wasDown">The left button was down after the previous poll.</param>
    /// <param name="isDown">It is down after this poll.</param>
    /// <param name="tapped">The library saw a tap (or double tap) gesture begin in this poll.</param>
    /// <param name="otherButton">Another mouse button was pressed or held in this poll, which raises the same gesture.</param>
    /// <returns>The edges in order: true for a press, false for a release.</returns>
    public static IReadOnlyList<bool> Read(bool wasDown, bool isDown, bool tapped, bool otherButton)
    {
        if (!wasDown && isDown) return Press;
        if (wasDown && !isDown) return Release;
        if (!wasDown && !isDown && tapped && !otherButton) return Click;
        return None;
    }

    private static readonly bool[] Press = [true];
    private static readonly bool[] Release = [false];
    private static readonly bool[] Click = [true, false];
    private static readonly bool[] None = [];
}
