using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's clipboard, through raylib (the window must be open).</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
