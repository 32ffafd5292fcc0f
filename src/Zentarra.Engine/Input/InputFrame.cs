namespace Zentarra.Engine.Input;

using Zentarra.Engine.Rendering;

public enum Key : byte
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Tab, Escape,
    /// <summary>Letter keys that matter with Ctrl: select all, copy, cut, paste.</summary>
    A, C, X, V,
}

/// <summary>
/// What the player did since the previous frame, in virtual canvas units. Both hosts fill
/// one of these per frame; the engine's input model does hit-testing and focus from it.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Pointer position on the canvas, or null when it is outside (letterbox) or unknown.</summary>
    public Vec2? Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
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
        PointerPressed = PointerReleased = false;
        Wheel = 0;
        Keys.Clear();
        Typed.Clear();
    }
}
