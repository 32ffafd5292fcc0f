using System.Text;
using Raylib_cs;
using Zentarra.Desktop.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Input;

/// <summary>
/// Gathers the window's input into the engine's input frame. The library forgets key presses and
/// typed characters at each poll, so this runs after every poll and accumulates until the next
/// frame takes the lot.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public const float WheelStep = 48;

    private static readonly (KeyboardKey Key, Key Mapped)[] EditKeys =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Escape, Key.Escape),
    };

    private static readonly (KeyboardKey Key, Key Mapped)[] ShortcutKeys =
    {
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.X, Key.X), (KeyboardKey.V, Key.V),
    };

    private Vec2? _lastPointer;

    /// <summary>What has happened since the last frame took it.</summary>
    public InputFrame Pending { get; } = new();

    /// <summary>Anything arrived since <see cref="TakeActivity"/> was last called.</summary>
    public bool HasActivity { get; private set; }

    public bool TakeActivity()
    {
        bool any = HasActivity;
        HasActivity = false;
        return any;
    }

    /// <param name="box">The canvas placement in window units, which the mouse position is in.</param>
    public void Collect(Letterbox box)
    {
        var f = Pending;
        var mouse = Raylib.GetMousePosition();
        Vec2? pointer = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left)
            ? box.ToCanvas(new Vec2(mouse.X, mouse.Y))
            : null;
        if (pointer != _lastPointer) { HasActivity = true; _lastPointer = pointer; }
        f.Pointer = pointer;

        // Edges go into the frame in the order the polls saw them: a release and the next press
        // gathered between two frames stay a release, then a press.
        if (MouseButtonHook.Installed)
        {
            // Every edge the window library's callback heard, each where it happened.
            if (MouseButtonHook.DrainInto(f, box) > 0) HasActivity = true;
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { f.AddEdge(true, pointer); HasActivity = true; }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) { f.AddEdge(false, pointer); HasActivity = true; }
        }
        f.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            // The library counts a notch away from the player as positive; the engine wants the content's motion.
            f.Wheel += -wheel * WheelStep;
            HasActivity = true;
        }

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl != f.Ctrl || shift != f.Shift) HasActivity = true;
        f.Ctrl = ctrl;
        f.Shift = shift;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            HasActivity = true;
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            f.Typed.Append(char.ConvertFromUtf32(c));
        }

        foreach (var (key, mapped) in EditKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) { f.Keys.Add(mapped); HasActivity = true; }
        // Letters only count as shortcuts; typed letters arrive as characters.
        if (ctrl)
            foreach (var (key, mapped) in ShortcutKeys)
                if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) { f.Keys.Add(mapped); HasActivity = true; }
    }
}
