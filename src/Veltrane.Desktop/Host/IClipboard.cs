namespace Veltrane.Desktop.Host;

/// <summary>The desktop's clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when there is no clipboard to put it on.</summary>
    bool SetText(string text);
}
