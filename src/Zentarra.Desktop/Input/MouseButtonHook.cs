using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zentarra.Desktop.Hosting;
using Zentarra.Engine;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Input;

/// <summary>
/// Hears every mouse button press and release from the window library's own callback. The library
/// keeps only the last button state of each poll, so a click whose press and release come in one
/// poll (synthetic clicks, some touchpads and touch screens) never shows in it; here both edges are
/// kept, in order, with the pointer where each happened. The library's callback still runs after ours.
/// </summary>
public static unsafe class MouseButtonHook
{
    private const int LeftButton = 0, Press = 1;
    private const string SetCallback = "glfwSetMouseButtonCallback", CurrentContext = "glfwGetCurrentContext";
    // Exported, so its address gives the library's load base.
    private const string Anchor = "IsMouseButtonPressed";

    private static readonly List<(bool Down, Vector2 At)> Edges = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    private static nint _setCallback, _getCurrent;

    /// <summary>Whether the callback is in place; when not, edges come from the library's per-poll state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Finds the library's button callback setter, off the window's thread (reading the symbol table
    /// takes a few milliseconds). Null when found, else why not.
    /// </summary>
    public static Task<string?> LocateAsync() => Task.Run(Locate);

    /// <summary>Puts the callback in front of the library's, once the window is open. Logs and returns false when it cannot.</summary>
    public static bool Install(ILog log, Task<string?> located)
    {
        if (Installed) return true;
        string? reason = located.GetAwaiter().GetResult() ?? Attach();
        if (reason is null) return Installed = true;
        log.Info($"Mouse clicks come from the window library's per-frame state ({reason}); a click within one frame may be missed.");
        return false;
    }

    private static string? Locate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "the button callback is only looked up in ELF libraries";
        string? path = LoadedLibrary.FindPath("libraylib.so");
        if (path is null) return "the window library's file was not found";
        Dictionary<string, ulong> symbols;
        try { symbols = ElfSymbols.FindFunctions(path, [Anchor, SetCallback, CurrentContext]); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { return ex.Message; }
        if (!symbols.TryGetValue(SetCallback, out ulong set) || !symbols.TryGetValue(CurrentContext, out ulong current) || !symbols.TryGetValue(Anchor, out ulong anchor))
            return "its symbols are stripped";
        if (!NativeLibrary.TryLoad(path, out nint lib) || !NativeLibrary.TryGetExport(lib, Anchor, out nint anchorAt))
            return "the library could not be opened again";
        nint loadBase = anchorAt - (nint)anchor;
        // A library is mapped at a page boundary; anything else means the file on disk is not the one loaded.
        if ((loadBase & 0xFFF) != 0) return "its symbols do not match the loaded copy";
        _setCallback = loadBase + (nint)set;
        _getCurrent = loadBase + (nint)current;
        return null;
    }

    private static string? Attach()
    {
        nint window = ((delegate* unmanaged[Cdecl]<nint>)_getCurrent)();
        if (window == 0) return "there is no current window";
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)_setCallback;
        _previous = setCallback(window, &OnButton);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The library's callback keeps its own state (down flags, gestures) as before.
        if (_previous is not null) _previous(window, button, action, mods);
        if (button != LeftButton) return;
        // The position callback of every earlier event in this poll has already run.
        Edges.Add((action == Press, Raylib.GetMousePosition()));
    }

    /// <summary>Adds the edges heard since the last call to the frame, in order, on the canvas; returns how many.</summary>
    public static int DrainInto(InputFrame frame, Letterbox box)
    {
        int count = Edges.Count;
        foreach (var (down, at) in Edges) frame.AddEdge(down, box.ToCanvas(new Vec2(at.X, at.Y)));
        Edges.Clear();
        return count;
    }
}
