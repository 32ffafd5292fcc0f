/*
 * Compares the screens the game lists with the concrete, publicly constructible IScreen classes
 * that reflection finds in its assembly, so a class left out or listed twice fails.
 */
using System.Reflection;

namespace Zentarra.Tests.Support;

public sealed class ScreenTableTests
{
    [Fact]
    public void The_game_lists_every_screen_class_once()
    {
        var classes = typeof(ZentarraGame).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IScreen).IsAssignableFrom(t)
                && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal);
        var listed = ZentarraGame.Screens.Select(s => s.GetType().FullName!).Order(StringComparer.Ordinal);

        Assert.Equal(classes, listed);
        // Two different classes could still share a Name, which the type comparison would miss.
        Assert.Equal(ZentarraGame.Screens.Count, ZentarraGame.Screens.Select(s => s.Name).Distinct().Count());
    }
}
