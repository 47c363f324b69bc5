/*
 * Runs DesktopGallery against real files under a temporary root: saving textures into albums,
 * loading picked pictures within size limits, and picking through a dialog program.
 * PicturesFolder.Find, which chooses the default folder, is tested here too. Dialogs are played by
 * small shell scripts named zenity in a folder given to PicturePicker. A pick's completion is
 * queued on the shared dispatcher, so those tests must drain it themselves before they look at the
 * result. Refusals are checked through the captured log lines as well as the return value.
 */
using SkiaSharp;
using Veltrane.Desktop.Host;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Timing;
using Veltrane.Testing.Disks;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Host;

public sealed class GalleryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("veltrane-gallery-").FullName;
    private readonly CapturingLogSink _lines = new();
    private readonly MainThreadDispatcher _dispatcher = new();

    // No portal: these cases are about the dialog programs, and a real one must not open.
    private DesktopGallery Gallery(string? pictures = null, PicturePicker? picker = null) =>
        new(_dispatcher, new Log(_lines), pictures ?? Path.Combine(_root, "Pictures"), picker, new PortalFileChooser(busAddress: ""));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static Texture2D Frame(int width, int height)
    {
        var t = new Texture2D(width, height);
        // Alpha is 0 in both halves, so a saved picture can read back as opaque only if saving
        // ignores the texture's alpha.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, x < width / 2 ? new Color32(200, 30, 40, 0) : new Color32(10, 180, 60, 0));
        return t;
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_saved_jpeg_has_the_frame_size_and_a_second_save_takes_a_new_name()
    {
        var gallery = Gallery();
        var stored = new List<(bool, string)>();

        Assert.Equal(GalleryPermission.Granted, gallery.saveToAlbum(Frame(64, 40), "VeltraneGallery", "Veltrane_Anniversary_.jpg", (ok, p) => stored.Add((ok, p))));
        Assert.Equal(GalleryPermission.Granted, gallery.saveToAlbum(Frame(64, 40), "VeltraneGallery", "Veltrane_Anniversary_.jpg", (ok, p) => stored.Add((ok, p))));

        var album = Path.Combine(_root, "Pictures", "VeltraneGallery");
        // The list is compared without draining the dispatcher, so both completions must have run
        // by the time saveToAlbum returned. The second name gets " (2)" before its extension, and
        // the first file stays in place.
        Assert.Equal(new[]
        {
            (true, Path.Combine(album, "Veltrane_Anniversary_.jpg")),
            (true, Path.Combine(album, "Veltrane_Anniversary_ (2).jpg")),
        }, stored);
        Assert.Equal(2, Directory.GetFiles(album).Length);
        using var codec = SKCodec.Create(stored[1].Item2);
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal(new SKSizeI(64, 40), codec.Info.Size);
    }

    [Fact]
    public void Another_extension_is_stored_as_an_opaque_png_with_the_exact_pixels()
    {
        string? path = null;
        Gallery().saveToAlbum(Frame(10, 4), "Album", "look.png", (_, p) => path = p);

        using var bitmap = SKBitmap.Decode(path!);
        // The frame is 10 wide, so the colours change at x = 5 and these two opposite corners
        // sample one half each. Exact equality is possible because PNG is lossless; JPEG would
        // shift the values.
        Assert.Equal(new SKColor(200, 30, 40, 255), bitmap.GetPixel(0, 0));
        Assert.Equal(new SKColor(10, 180, 60, 255), bitmap.GetPixel(9, 3));
    }

    [Theory]
    [InlineData("../outside", "x.jpg")]
    [InlineData("Album", "../x.jpg")]
    [InlineData("Album", "")]
    [InlineData("..", "x.jpg")]
    public void Names_that_would_leave_the_pictures_folder_are_denied(string album, string file)
    {
        var called = false;
        Assert.Equal(GalleryPermission.Denied, Gallery().saveToAlbum(Frame(4, 4), album, file, (_, _) => called = true));
        Assert.False(called);
        // The search covers the whole root and not just Pictures, because an escaping name would
        // land beside it: album ".." with x.jpg would give x.jpg directly in the root.
        Assert.Empty(Directory.GetFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Requires(Need.Tmpfs)]
    public void A_read_only_album_is_denied_and_gets_no_file()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        // The album has to exist before the disk turns read-only. The save then fails at writing
        // the file and not at creating the folder.
        Directory.CreateDirectory(disk.File("VeltraneGallery"));
        disk.MakeReadOnly();
        var called = false;

        var answer = Gallery(disk.Path).saveToAlbum(Frame(8, 8), "VeltraneGallery", "Veltrane_Anniversary_.jpg", (_, _) => called = true);

        Assert.Equal(GalleryPermission.Denied, answer);
        Assert.False(called);
        Assert.Empty(Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The source is 1000 x 500. A limit of 0 means none, 250 shrinks both sides by four to 250 x
    /// 125, and 2000 leaves the size alone because pictures are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 500)]
    [InlineData(250, 250, 125)]
    [InlineData(2000, 1000, 500)]
    public void A_picked_picture_is_loaded_within_the_largest_side_asked_for(int maxSize, int width, int height)
    {
        var path = WriteFile("wide.png", PictureFixtures.Encode(1000, 500, SKEncodedImageFormat.Png));

        var t = Gallery().loadPicked(path, maxSize, true, true, false);

        Assert.NotNull(t);
        Assert.Equal((width, height), (t.Width, t.Height));
        // Samples lie a few pixels inside the left and right edges, where the fixture is red (220)
        // and blue (220). The threshold of 200 leaves room for rounding in the scaling, and a
        // mirrored picture would fail.
        Assert.True(t.GetPixel(2, height / 2).r > 200);
        Assert.True(t.GetPixel(width - 3, height / 2).b > 200);
    }

    [Fact]
    public void A_large_jpeg_within_the_cap_is_decoded_at_a_reduced_scale()
    {
        var path = WriteFile("big.jpg", PictureFixtures.Encode(4000, 2000, SKEncodedImageFormat.Jpeg));
        var gallery = Gallery();
        // 4000 x 2000 is exactly 8,000,000 pixels, so this also fixes the cap as inclusive.
        // Reaching 500 x 250 then needs a reduction by eight.
        gallery.PixelCap = 8_000_000;

        var t = gallery.loadPicked(path, 500, true, true, false);

        Assert.NotNull(t);
        Assert.Equal((500, 250), (t.Width, t.Height));
    }

    /// <summary>
    /// The declared PNG claims 10,000,000,000 pixels, a product that no longer fits in 32 bits. The
    /// halved JPEG has lost its end marker, and the last two have no picture header at all.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "declared.png", PictureFixtures.DeclaredPng(100_000, 100_000) },
        { "truncated.jpg", Half(PictureFixtures.Encode(640, 480, SKEncodedImageFormat.Jpeg)) },
        { "text.png", "not a picture at all"u8.ToArray() },
        { "empty.jpg", Array.Empty<byte>() },
    };

    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    [Theory]
    [MemberData(nameof(Refused))]
    public void Oversized_truncated_and_unknown_files_are_refused_before_any_large_allocation(string name, byte[] bytes)
    {
        var path = WriteFile(name, bytes);
        var gallery = Gallery();

        // The counter covers managed allocations of the current thread alone, so loadPicked must
        // be called directly here and not through Task.Run. Memory that Skia takes natively does
        // not show in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = gallery.loadPicked(path, 0, true, true, false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(t);
        // Four bytes per pixel for 640 x 480 come to 1,228,800, so one buffer for the truncated
        // picture still fits under this limit, while one for the declared PNG would be far beyond
        // it.
        Assert.True(allocated < 2_000_000, $"{allocated} bytes allocated");
        Assert.Contains(_lines.LinesAt(LogLevel.Warning), l => l.StartsWith("GALLERY : ", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_jpeg_whose_header_declares_900_megapixels_is_refused_even_when_a_small_decode_is_asked_for()
    {
        // At 1/8 scale it would decode to 3750 x 3750, within the cap: the header's size is what counts.
        var path = WriteFile("declared.jpg", PictureFixtures.DeclaredJpeg(30_000, 30_000));

        Assert.Null(Gallery().loadPicked(path, 2048, true, true, false));

        // The message quotes the cap, so this line also fixes the default PixelCap at 40,000,000;
        // changing the default means changing this text.
        Assert.Contains(_lines.LinesAt(LogLevel.Warning), l => l.Contains("30000x30000 pixels are more than 40000000", StringComparison.Ordinal));
    }

    public static TheoryData<string> NotRegular => new() { "a FIFO", "/dev/zero", "a folder" };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task What_is_not_a_regular_file_is_refused_at_once_without_being_read(string kind)
    {
        var path = Path.Combine(_root, "picture.png");
        // All kinds get the same innocent name, so the refusal has to come from the file's type.
        // The link to /dev/zero shows that the target's type counts and not the link's own;
        // reading it would never reach an end.
        switch (kind)
        {
            case "a FIFO": MakeFifo(path); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        var gallery = Gallery();

        // A blocking open of a FIFO waits for a writer forever; the test gives it five seconds.
        var load = Task.Run(() => gallery.loadPicked(path, 2048, true, true, false));

        // WhenAny returns whichever task finished first, so a load that hangs fails here with a
        // message and does not block the run. The await below is reached only once the load is
        // complete.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))) == load, $"loading {kind} did not return");
        Assert.Null(await load);
        var line = Assert.Single(_lines.LinesAt(LogLevel.Warning));
        Assert.Contains("not a regular file", line);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/x.png", "neither a file:// address nor an absolute path")]
    [InlineData("x.png", "neither a file:// address nor an absolute path")]
    [InlineData("file://elsewhere/x.png", "on another machine")]
    public void A_drop_or_answer_that_names_no_local_file_is_refused_with_its_reason(string answer, string reason)
    {
        // A picture where the relative reading would find it.
        var relative = Path.Combine(Environment.CurrentDirectory, "http:", "127.0.0.1:9");
        // Unix treats a double slash as one, so the http address taken as a relative path means
        // x.png in this folder. Without a real picture there, a wrong relative reading would also
        // return null and go unnoticed.
        Directory.CreateDirectory(relative);
        File.WriteAllBytes(Path.Combine(relative, "x.png"), PictureFixtures.Encode(8, 8, SKEncodedImageFormat.Png));
        try
        {
            Assert.Null(Gallery().loadPicked(answer, 0, true, true, false));
        }
        finally
        {
            // This folder lies in the current directory, outside the temporary root, so Dispose
            // would not remove it.
            Directory.Delete(Path.Combine(Environment.CurrentDirectory, "http:"), recursive: true);
        }

        var line = Assert.Single(_lines.LinesAt(LogLevel.Warning));
        Assert.Equal("GALLERY : refused " + answer + ": ", line[..("GALLERY : refused " + answer + ": ").Length]);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_file_address_of_this_machine_is_read_as_its_path()
    {
        var path = WriteFile("a b.png", PictureFixtures.Encode(8, 8, SKEncodedImageFormat.Png));

        // The space becomes %20 in the address, so the file is found only if the loader decodes
        // the escape before opening it.
        Assert.NotNull(Gallery().loadPicked(new Uri(path).AbsoluteUri, 0, true, true, false));
    }

    /// <summary>
    /// Waits for mkfifo to end, so the FIFO exists on return. A failed run stops the test here;
    /// otherwise a missing file could pass for a refused one.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_missing_file_is_refused()
    {
        Assert.Null(Gallery().loadPicked(Path.Combine(_root, "gone.png"), 0, true, true, false));
    }

    [Fact]
    public void The_picked_path_arrives_on_the_main_thread_from_the_dialog_program()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        var args = Path.Combine(_root, "args");
        var zenity = Path.Combine(bin, "zenity");
        // The script writes its arguments one per line to the args file, then prints the path a
        // user would have chosen. The quotes around the args path keep the shell from splitting
        // it.
        File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{args}'\necho '/home/u/Pictures/a b.png'\n");
        // The shell has to read the script as well as execute it, so both bits are set. Windows
        // does not support setting a Unix file mode, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var picked = new List<string?>();

        var answer = Gallery(picker: new PicturePicker(bin)).pickFromGallery(picked.Add, "", "image/*");

        Assert.Equal(GalleryPermission.Granted, answer);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The completion runs inside Drain on this thread, so the plain list needs no lock.
        // Without draining, the loop would spin until the deadline and the comparison below would
        // fail.
        while (picked.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            _dispatcher.Drain();
        }
        // The test never creates this file: picking passes on the path as text and does not need
        // it to exist.
        Assert.Equal(new[] { "/home/u/Pictures/a b.png" }, picked);
        Assert.Equal("--file-selection", File.ReadAllLines(args)[0]);
    }

    [Fact]
    public void A_dialog_answer_that_is_no_absolute_path_is_refused_and_logged_as_it_came_sanitised()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        var zenity = Path.Combine(bin, "zenity");
        // The shell's printf turns \033 into an escape character, so the answer carries a terminal
        // control sequence that must not reach the log unchanged.
        File.WriteAllText(zenity, "#!/bin/sh\nprintf 'relative/p\\033[2Jic.png\\n'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var picked = new List<string?>();

        Gallery(picker: new PicturePicker(bin)).pickFromGallery(picked.Add, "", "image/*");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (picked.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            _dispatcher.Drain();
        }

        // A refused answer still completes the pick, with null, so a caller waiting for the
        // callback is not left hanging.
        Assert.Equal(new string?[] { null }, picked);
        // Only the escape character is replaced by a question mark; the printable "[2J" after it
        // stays.
        Assert.Contains("GALLERY : refused the dialog's answer relative/p?[2Jic.png: it is neither a file:// address nor an absolute path",
            _lines.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_dialog_program_picking_is_denied()
    {
        // The picker searches this empty folder, so it finds no dialog program even on a machine
        // that has one installed.
        var empty = Directory.CreateDirectory(Path.Combine(_root, "empty")).FullName;
        Assert.Equal(GalleryPermission.Denied, Gallery(picker: new PicturePicker(empty)).pickFromGallery(_ => { }, "", "image/*"));
    }

    /// <summary>
    /// $HOME is expanded and a trailing slash dropped. A value equal to the home folder itself, a
    /// relative or unquoted value, a file without the key and a missing file (null) fall back to
    /// Pictures under the home folder.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData("# a comment\nXDG_PICTURES_DIR=\"/data/pictures/\"", "/data/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", "/home/u/Pictures")]
    [InlineData("XDG_PICTURES_DIR=unquoted", "/home/u/Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/u/Pictures")]
    [InlineData(null, "/home/u/Pictures")]
    public void The_pictures_folder_comes_from_user_dirs_else_Pictures_at_home(string? userDirs, string expected)
    {
        var config = Directory.CreateDirectory(Path.Combine(_root, "config")).FullName;
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");

        Assert.Equal(expected, PicturesFolder.Find(config, "/home/u"));
    }

    [Fact]
    public async Task A_user_dirs_file_that_is_a_FIFO_gives_the_home_pictures_folder_at_once()
    {
        var config = Directory.CreateDirectory(Path.Combine(_root, "config")).FullName;
        MakeFifo(Path.Combine(config, "user-dirs.dirs"));

        var find = Task.Run(() => PicturesFolder.Find(config, "/home/u"));

        // Opening a FIFO for reading blocks until a writer comes, so a Find that opened it plainly
        // would lose to the five-second delay.
        Assert.True(await Task.WhenAny(find, Task.Delay(TimeSpan.FromSeconds(5))) == find, "finding the pictures folder did not return");
        Assert.Equal("/home/u/Pictures", await find);
    }
}
