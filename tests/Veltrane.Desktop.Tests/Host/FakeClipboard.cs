/*
 * Remembers the last text set, and while Available is false refuses new text without losing the
 * old.
 */
using Veltrane.Desktop.Host;

namespace Veltrane.Desktop.Tests.Host;

internal sealed class FakeClipboard : IClipboard
{
    public bool Available { get; set; } = true;

    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        if (!Available) return false;
        Text = text;
        return true;
    }
}
