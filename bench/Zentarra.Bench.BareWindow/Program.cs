using System.Diagnostics;
using Raylib_cs;

// The floor of the window program's start-up: the same window opened with the same library and
// flags, one cleared frame drawn, then nothing but window events until the process is ended. It
// prints the first frame's time from process start as the game does (first-frame-ms: N).

const int CanvasWidth = 540, CanvasHeight = 960;
bool msaa = Environment.GetEnvironmentVariable("ZENTARRA_MSAA") is "on" or "1";

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags((msaa ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint
    | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
Raylib.InitWindow(CanvasWidth, CanvasHeight, "Zentarra");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened (is a display available?).");
    return 1;
}
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);
int monitor = Raylib.GetCurrentMonitor();
var (w, h) = StartSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
if (w != CanvasWidth || h != CanvasHeight) Raylib.SetWindowSize(w, h);
Raylib.SetWindowMinSize(180, 320);
Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(18, 12, 40, 255));
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Out.WriteLine($"first-frame-ms: {ms:0}");
Console.Out.Flush();
while (!Raylib.WindowShouldClose())
{
    Raylib.PollInputEvents();
    Thread.Sleep(16);
}
Raylib.CloseWindow();
return 0;

// The window program's start size: the canvas, scaled down in steps of 5 % to fit 90 % of the screen.
static (int Width, int Height) StartSize(int screenWidth, int screenHeight)
{
    if (screenWidth <= 0 || screenHeight <= 0) return (CanvasWidth, CanvasHeight);
    float fit = MathF.Min(screenWidth * 0.9f / CanvasWidth, screenHeight * 0.9f / CanvasHeight);
    float scale = fit >= 1 ? 1 : MathF.Max(0.2f, MathF.Floor(fit * 20) / 20);
    return ((int)MathF.Round(CanvasWidth * scale), (int)MathF.Round(CanvasHeight * scale));
}
