using Raylib_cs;
using Zentarra.Engine.Input;

namespace Zentarra.Desktop.Input;

/// <summary>The system clipboard through the window library (main thread only).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        string? text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
