namespace Zentarra.Engine.Hosting;

using Zentarra.Engine.Rendering;

/// <summary>A node the player can see: its name (id), path from its root, text if any, and visible rect.</summary>
public sealed record VisibleNode(string Id, string Path, string? Text, Rect Rect, bool Tappable)
{
    public override string ToString()
    {
        var what = Text is { Length: > 0 } ? $"\"{Text}\" (id: {Id})" : $"id: {Id}";
        return Tappable ? what + " [tappable]" : what;
    }
}
