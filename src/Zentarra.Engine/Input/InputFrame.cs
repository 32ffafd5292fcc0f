namespace Zentarra.Engine.Input;

using Zentarra.Engine.Rendering;

public enum Key : byte
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Tab, Escape,
    /// <summary>Letter keys that matter with Ctrl: select all, copy, cut, paste.</summary>
    A, C, X, V,
}

/// <summary>A press (Down) or release of the pointer button, where it happened (null: outside the canvas).</summary>
public readonly record struct PointerEdge(bool Down, Vec2? At);

/// <summary>
/// What the player did since the previous frame, in virtual canvas units. Both hosts fill
/// one of these per frame; the engine's input model does hit-testing and focus from it.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Pointer position on the canvas, or null when it is outside (letterbox) or unknown.</summary>
    public Vec2? Pointer { get; set; }
    public bool PointerDown { get; set; }

    /// <summary>
    /// Every press and release since the last frame, in the order they came: a click whose press
    /// and release fall between two frames is two edges here, and neither is lost.
    /// </summary>
    public List<PointerEdge> Edges { get; } = new();

    /// <summary>A press happened; setting it adds a press at <see cref="Pointer"/>.</summary>
    public bool PointerPressed
    {
        get => Edges.Exists(static e => e.Down);
        set => SetEdge(true, value);
    }

    /// <summary>A release happened; setting it adds a release at <see cref="Pointer"/>.</summary>
    public bool PointerReleased
    {
        get => Edges.Exists(static e => !e.Down);
        set => SetEdge(false, value);
    }

    /// <summary>Adds a press or release at <paramref name="at"/> after those already there.</summary>
    public void AddEdge(bool down, Vec2? at) => Edges.Add(new PointerEdge(down, at));

    private void SetEdge(bool down, bool value)
    {
        if (value) AddEdge(down, Pointer);
        else Edges.RemoveAll(e => e.Down == down);
    }
    /// <summary>Scroll amount in canvas units; positive scrolls content up (wheel towards the player).</summary>
    public float Wheel { get; set; }
    public bool Ctrl { get; set; }
    public bool Shift { get; set; }
    /// <summary>Keys pressed this frame, in order (repeats included).</summary>
    public List<Key> Keys { get; } = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public void Reset()
    {
        Edges.Clear();
        Wheel = 0;
        Keys.Clear();
        Typed.Clear();
    }
}
