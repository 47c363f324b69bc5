using Veltrane.Desktop.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Timing;

namespace Veltrane.Desktop.Tests.Host;

/// <summary>"Open folder" after a saved picture: the opener gets the album's path as its one argument, and nothing outside the gallery.</summary>
public sealed class GalleryFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("veltrane-folder-").FullName;
    private readonly StandInOpener _opener = new();
    private readonly CapturingLogSink _lines = new();

    public void Dispose()
    {
        _opener.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private DesktopGallery Gallery() =>
        new(new MainThreadDispatcher(), new Log(_lines), Path.Combine(_root, "Pictures"), opener: new LinkOpener(_opener.SearchPath));

    [Fact]
    public void An_album_with_shell_characters_in_its_name_reaches_the_opener_as_one_argument()
    {
        var album = Directory.CreateDirectory(Path.Combine(_root, "Pictures", "my $(touch x); `id` album")).FullName;

        Assert.True(Gallery().openFolder(album));

        var call = Assert.Single(_opener.WaitForCalls(1));
        // The whole record is compared, so a name split at its spaces or expanded by a shell would
        // not match.
        Assert.Equal(new[] { "1", album }, call);
    }

    [Theory]
    [InlineData("/etc")]
    [InlineData("Pictures/album")]
    [InlineData("PICTURES/../..")]
    [InlineData("PICTURES-elsewhere")]
    [InlineData("PICTURES/missing")]
    public void Anything_but_an_existing_folder_of_the_gallery_is_refused_without_starting_the_opener(string folder)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Pictures", "album"));
        Directory.CreateDirectory(Path.Combine(_root, "Pictures-elsewhere"));
        // Upper-case PICTURES becomes the absolute gallery path, while "Pictures/album" stays
        // relative. "PICTURES-elsewhere" turns into an existing sibling that merely shares the
        // gallery's leading text.
        var asked = folder.Replace("PICTURES", Path.Combine(_root, "Pictures"), StringComparison.Ordinal);

        Assert.False(Gallery().openFolder(asked));

        // An opener started by mistake runs as its own process and may record late.
        Thread.Sleep(50);
        Assert.Empty(_opener.Calls());
    }
}
