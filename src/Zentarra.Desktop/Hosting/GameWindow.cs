using System.Diagnostics;
using Raylib_cs;
using Zentarra.Desktop.Audio;
using Zentarra.Desktop.Input;
using Zentarra.Desktop.Rendering;
using Zentarra.Desktop.Text;
using Zentarra.Engine;
using Zentarra.Engine.Files;
using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// The real window and everything tied to it: the graphics context, the font, images, input,
/// clipboard and sound. Both the game loop and the window's flow driver draw through it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Zentarra";

    private readonly ILog _log;
    private readonly Task<FontSet.Files> _fontFiles;
    private readonly Lazy<RaylibAudioOutput> _audio;
    // The type, once known: from the font files on their worker, or (for the built-in font,
    // which needs the graphics context) as the window opens. The text measurer waits for it.
    private readonly TaskCompletionSource<FontSet> _fontsReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private FontSet? _fonts;
    private RaylibRenderer? _renderer;
    private TextureCache? _textures;
    private RaylibInput? _input;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Task<string?>? _mouseButtons;
    private bool _opened;
    private bool _shown;
    private bool _firstFrameDrawn;
    private bool _focused = true;
    private bool _minimized;
    private bool _pointerInside;
    private bool _disposed;

    /// <summary>
    /// Readies what the game is set up with before the window is open (the text measurer, sound
    /// and clipboard) and starts reading the font; <see cref="Open"/> then opens the window and
    /// <see cref="Show"/> shows it.
    /// </summary>
    public GameWindow(ILog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        // The window library crashes rather than fails when there is no display to open on.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display (DISPLAY is not set); run under a desktop session or xvfb-run, or use --headless --flow");
        NativeHeap.ShareArenas();
        // Finding and reading the font needs no window: it runs while the window opens.
        _fontFiles = Task.Run(() =>
        {
            try
            {
                var files = FontSet.Read(FontLocator.Locate(new SystemFontSystem()), log);
                if (!files.NeedsWindow) _fontsReady.TrySetResult(new FontSet(files, log));
                return files;
            }
            catch (Exception ex)
            {
                _fontsReady.TrySetException(ex);
                throw;
            }
        });
        Measurer = new RaylibTextMeasurer(_fontsReady.Task);
        Clipboard = new RaylibClipboard();
        // Made by whoever first needs it, in the game on the worker that sets it up while the window
        // opens; the sound device does not depend on the window.
        _audio = new Lazy<RaylibAudioOutput>(() => new RaylibAudioOutput(log, AudioDeviceProbe.LikelyHasOutput()));
    }

    /// <summary>Opens the window, still hidden, and its graphics context.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_opened) return;
        try { OpenWindow(); }
        catch (Exception ex)
        {
            // Whatever waits for the type would otherwise wait for ever.
            _fontsReady.TrySetException(ex);
            throw;
        }
    }

    private void OpenWindow()
    {
        // The library's own chatter (glyph sizes, context details) is not for players; problems reach our log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The library is loaded now; its button callback is looked up while the window opens.
        _mouseButtons = MouseButtonHook.LocateAsync();
        Multisampled = GraphicsProbe.WantMultisampling();
        Raylib.SetConfigFlags((Multisampled ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint
            | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)Letterbox.CanvasWidth, (int)Letterbox.CanvasHeight, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _opened = true;
        // Escape belongs to the game (closing dialogs), not to quitting.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(180, 320);
        // The built-in font needs the graphics context; whatever measures text may be waiting for it.
        var files = _fontFiles.GetAwaiter().GetResult();
        if (files.NeedsWindow) _fontsReady.TrySetResult(new FontSet(files, _log));
    }

    /// <summary>Readies the graphics driver for what frames draw (see <see cref="RaylibRenderer.WarmUp"/>); done while the game is still being set up.</summary>
    public void WarmUp()
    {
        if (!_opened) throw NotOpen();
        RaylibRenderer.WarmUp();
    }

    /// <summary>Sizes the open window, shows it and readies drawing and input.</summary>
    /// <param name="fixedCanvasSize">Exactly the canvas size (for screenshots and flows) instead of a size that fits the screen.</param>
    public void Show(bool fixedCanvasSize = false)
    {
        if (!_opened) throw NotOpen();
        if (_shown) return;
        _shown = true;
        if (!fixedCanvasSize)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h) = Letterbox.StartSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if (w != (int)Letterbox.CanvasWidth || h != (int)Letterbox.CanvasHeight) Raylib.SetWindowSize(w, h);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        _fonts = _fontsReady.Task.GetAwaiter().GetResult();
        _textures = new TextureCache(_log);
        _renderer = new RaylibRenderer(_fonts, Measurer, _textures) { BarColor = Zentarra.Ui.Theme.Letterbox };
        MouseButtonHook.Install(_log, _mouseButtons!);
        _input = new RaylibInput();
    }

    /// <summary>Whether the first drawn frame prints the time since the process started (for the start-up benchmark).</summary>
    public bool ReportsFirstFrame { get; set; }

    /// <summary>Whether multisampling was asked for (soft edges are drawn either way).</summary>
    public bool Multisampled { get; private set; }
    /// <summary>The window font's metrics; usable before the window opens (it waits for the font to be read).</summary>
    public ITextMeasurer Measurer { get; }
    public RaylibClipboard Clipboard { get; }
    public RaylibAudioOutput Audio => _audio.Value;
    public RaylibInput Input => _input ?? throw NotOpen();
    public TextureCache Textures => _textures ?? throw NotOpen();
    public string FontDescription => (_fonts ?? throw NotOpen()).Description;

    /// <summary>Seconds since the window opened, from a monotonic clock.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsMinimized => _minimized;

    /// <summary>The canvas placement in window units (what the library draws and reports the mouse in).</summary>
    public Letterbox Box => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Device pixels per window unit: above one on high-DPI displays.</summary>
    public static float Dpi
    {
        get
        {
            float d = Raylib.GetWindowScaleDPI().X;
            return d > 0 && float.IsFinite(d) ? d : 1f;
        }
    }

    /// <summary>Handles window events and gathers input; done after sleeping, since drawing polls by itself.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Collect();
    }

    // Exactly once per poll: press flags stay set until the next poll and would count twice.
    private void Collect() => Input.Collect(Box);

    /// <summary>Reports focus and minimise changes since the last call.</summary>
    public (bool? Focus, bool? Minimized) TakeStateChanges()
    {
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        bool? f = focused != _focused ? focused : null, m = minimized != _minimized ? minimized : null;
        _focused = focused;
        _minimized = minimized;
        return (f, m);
    }

    public bool WasResized => Raylib.IsWindowResized();

    /// <summary>Whether the pointer came into the window since the last call.</summary>
    public bool TakePointerEntered()
    {
        bool inside = Raylib.IsCursorOnScreen();
        bool entered = inside && !_pointerInside;
        _pointerInside = inside;
        return entered;
    }

    /// <summary>Draws a frame and shows it; when <paramref name="screenshot"/> is set, also saves it as a PNG there.</summary>
    public void Present(DrawList list, string? screenshot = null)
    {
        var renderer = _renderer ?? throw NotOpen();
        Raylib.BeginDrawing();
        var box = Box;
        renderer.Draw(list, box, Dpi, Now);
        Exception? failure = null;
        if (screenshot is not null)
        {
            try { SaveScreenshot(screenshot); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                failure = ex;
            }
        }
        Raylib.EndDrawing();
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            if (ReportsFirstFrame) ReportFirstFrame();
            Audio.PrepareClips();
        }
        // Input events arrived during the frame's swap; keep them for the next frame.
        Collect();
        if (failure is not null) throw new InvalidOperationException($"The screenshot '{screenshot}' could not be saved: {failure.Message}", failure);
    }

    private static void ReportFirstFrame()
    {
        var started = Process.GetCurrentProcess().StartTime;
        double ms = (DateTime.Now - started).TotalMilliseconds;
        Console.Out.WriteLine($"first-frame-ms: {ms:0}");
        Console.Out.Flush();
    }

    private unsafe void SaveScreenshot(string file)
    {
        string full = Path.GetFullPath(file);
        // Read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("the window had nothing to read back");
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0) throw new InvalidOperationException("the image could not be encoded as PNG");
            try
            {
                // Written beside and renamed, so a reader never sees half a file.
                AtomicFile.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            }
            finally { Raylib.MemFree(png); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio.IsValueCreated) Audio.Dispose();
        _renderer?.Dispose();
        if (!_opened) return;
        _fonts?.Dispose();
        Raylib.CloseWindow();
    }

    private static InvalidOperationException NotOpen() => new("The window is not open yet.");
}
