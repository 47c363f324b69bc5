using Raylib_cs;

namespace Veltrane.Desktop.Host;

/// <summary>The clipboard through the window: raylib can reach it only while its window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        return true;
    }
}
