namespace Engine;

/// <summary>The system's text clipboard (<see cref="HostPlatform.Clipboard"/>). Called on the main thread.</summary>
public interface IClipboardBackend
{
    /// <summary>The clipboard's text; null or empty when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
