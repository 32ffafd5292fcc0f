using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// Fits the fixed portrait canvas into the window, centred, keeping its shape; the rest of
/// the window is bars. Screen units are the window's units (device pixels unless the display is high-DPI).
/// </summary>
public readonly record struct Letterbox
{
    public const float CanvasWidth = 540;
    public const float CanvasHeight = 960;

    public Letterbox(float windowWidth, float windowHeight)
    {
        WindowWidth = MathF.Max(1, windowWidth);
        WindowHeight = MathF.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
        // Whole-pixel offsets keep one-pixel edges crisp.
        OffsetX = MathF.Floor((WindowWidth - CanvasWidth * Scale) / 2);
        OffsetY = MathF.Floor((WindowHeight - CanvasHeight * Scale) / 2);
    }

    public float WindowWidth { get; }
    public float WindowHeight { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>The canvas's area in the window.</summary>
    public Rect CanvasOnScreen => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vec2 ToScreen(Vec2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public Rect ToScreen(Rect canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale, canvas.W * Scale, canvas.H * Scale);

    /// <summary>The canvas point under a window point, or null over the bars or outside the window.</summary>
    public Vec2? ToCanvas(Vec2 screen)
    {
        float x = (screen.X - OffsetX) / Scale, y = (screen.Y - OffsetY) / Scale;
        if (float.IsNaN(x) || float.IsNaN(y) || x < 0 || y < 0 || x >= CanvasWidth || y >= CanvasHeight) return null;
        return new Vec2(x, y);
    }

    /// <summary>
    /// The window size to start with: the canvas at full size when the screen has room for it,
    /// otherwise scaled down (in steps of 5%) to fit beside the title bar and a taskbar.
    /// </summary>
    public static (int Width, int Height) StartSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return ((int)CanvasWidth, (int)CanvasHeight);
        float fit = MathF.Min(screenWidth * 0.9f / CanvasWidth, screenHeight * 0.9f / CanvasHeight);
        float scale = fit >= 1 ? 1 : MathF.Max(0.2f, MathF.Floor(fit * 20) / 20);
        return ((int)MathF.Round(CanvasWidth * scale), (int)MathF.Round(CanvasHeight * scale));
    }
}
