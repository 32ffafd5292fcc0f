using Zentarra.Desktop.Input;

namespace Zentarra.Tests.Desktop;

public class PointerEdgesTests
{
    [Theory]
    // was down, is down, tap gesture, other button -> edges (P press, R release)
    [InlineData(false, true, true, false, "P")]
    [InlineData(true, false, false, false, "R")]
    [InlineData(true, true, false, false, "")]
    [InlineData(false, false, false, false, "")]
    // Press and release inside one poll: only the gesture shows the click.
    [InlineData(false, false, true, false, "PR")]
    // A right or middle click raises the same gesture; it is not a left click.
    [InlineData(false, false, true, true, "")]
    public void The_buttons_state_and_the_tap_gesture_give_every_edge(bool wasDown, bool isDown, bool tapped, bool other, string expected)
    {
        var edges = PointerEdges.Read(wasDown, isDown, tapped, other);
        Assert.Equal(expected, string.Concat(edges.Select(d => d ? 'P' : 'R')));
    }
}
