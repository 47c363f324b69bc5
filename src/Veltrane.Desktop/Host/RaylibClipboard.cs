using Raylib_cs;

namespace Veltrane.Desktop.Host;

/// <summary>The clipboard through the window: raylib can reach it only while its window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>True only when the clipboard reads the text back: raylib's own call reports nothing.</summary>
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return Raylib.GetClipboardText_() == text;
    }
}
