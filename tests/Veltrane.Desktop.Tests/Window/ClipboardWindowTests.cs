using Veltrane.Desktop.Host;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ClipboardWindowTests(WindowFixture window)
{
    [Requires(Need.Display)]
    [InlineData("KORVANE App\nHi, see this App from KORVANE!", true)]
    // C strings end at the first NUL, so the clipboard gets only "KORVANE".
    [InlineData("KORVANE\0App", false)]
    public void Copying_is_reported_done_only_when_the_clipboard_holds_the_whole_text(string text, bool copied)
    {
        Assert.NotNull(window.Window);

        Assert.Equal(copied, new RaylibClipboard().SetText(text));
    }
}
