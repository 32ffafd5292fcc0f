/*
 * Checks FrameMemory, which remembers the last drawn DrawList so that an identical frame need not
 * be drawn again. Each test calls Remember with one list and then asks IsSame about a freshly
 * built one, so equality must rest on the contents of the commands and not on the list instance.
 */
using Zentarra.Desktop.Rendering;
using Zentarra.Engine.Rendering;

namespace Zentarra.Tests.Desktop;

public class FrameMemoryTests
{
    /// <summary>
    /// Builds a new list on each call, with a rectangle, a circle and a text, so a test can vary
    /// one detail at a time. The picture adds a fourth command.
    /// </summary>
    private static DrawList Frame(string label, float x = 10, Texture? picture = null)
    {
        var list = new DrawList();
        list.Rect(new Rect(0, 0, 540, 960), Color.Black, Color.White, 0);
        list.Circle(new Vec2(x, 100), 20, Color.White);
        list.Text(new Rect(0, 0, 540, 40), label, 26, Color.White);
        if (picture is not null) list.Image(new Rect(0, 0, 10, 10), picture, Color.White);
        return list;
    }

    [Fact]
    public void Nothing_counts_as_shown_before_the_first_frame()
    {
        // An empty list must still differ from "nothing remembered", or an empty first frame would
        // be skipped.
        Assert.False(new FrameMemory().IsSame(new DrawList()));
    }

    [Fact]
    public void The_same_drawing_is_recognised_even_with_new_string_instances()
    {
        var memory = new FrameMemory();
        memory.Remember(Frame("Points: 10"));
        // The char array forces a separate string object, so a comparison by reference would fail
        // here.
        Assert.True(memory.IsSame(Frame(new string("Points: 10".ToCharArray()))));
    }

    [Theory]
    [InlineData("Points: 11", 10)]
    [InlineData("Points: 10", 10.5f)]
    public void Any_change_means_drawing_again(string label, float x)
    {
        var memory = new FrameMemory();
        memory.Remember(Frame("Points: 10"));
        Assert.False(memory.IsSame(Frame(label, x)));
    }

    [Fact]
    public void A_different_picture_or_an_extra_command_means_drawing_again()
    {
        var a = Texture.FromFile("/a.png");
        var memory = new FrameMemory();
        memory.Remember(Frame("x", picture: a));
        Assert.True(memory.IsSame(Frame("x", picture: a)));
        Assert.False(memory.IsSame(Frame("x", picture: Texture.FromFile("/b.png"))));
        // Here the new list is a shorter beginning of the remembered one, so the number of
        // commands must be compared too.
        Assert.False(memory.IsSame(Frame("x")));
    }

    [Fact]
    public void Forgetting_forces_the_next_frame_to_be_drawn()
    {
        var memory = new FrameMemory();
        memory.Remember(Frame("x"));
        memory.Forget();
        Assert.False(memory.IsSame(Frame("x")));
    }
}
