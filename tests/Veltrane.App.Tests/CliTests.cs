/*
 * Checks the command line from two sides. Parsing, help and usage errors go through Run, which
 * calls Cli.Run inside the test process with string writers in place of the console. The snapshot
 * tests start the program as a child process on the DISPLAY of the test run, then judge it by its
 * exit code, its two output streams and the file it leaves. The remaining cases call WindowSize
 * directly for parsing and for the size of the first window.
 */
using Veltrane.Desktop.Window;
using Veltrane.Testing.Disks;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

[Collection(OneAtATime.Name)]
public class CliTests
{
    /// <summary>
    /// Returns the two streams apart, so a test can require that a message went to the one and
    /// nothing to the other.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The cases cover missing or malformed values, numbers just outside their range (palette 12
    /// where 11 is the last, group 17 where 16 is), unknown commands and options, and options that
    /// are valid alone but not together, such as --monitor without --wallpaper or --stop with
    /// --pause.
    /// </summary>
    [Theory]
    [InlineData("snapshot")]
    [InlineData("snapshot", "--out", "picture.jpg")]
    [InlineData("snapshot", "--out", "p.png", "--size", "0x100")]
    [InlineData("snapshot", "--out", "p.png", "--size", "540")]
    [InlineData("snapshot", "--out", "p.png", "--size", "axb")]
    [InlineData("snapshot", "--out", "p.png", "--size", "9000x100")]
    [InlineData("snapshot", "--out", "p.png", "--frames", "0")]
    [InlineData("snapshot", "--out", "p.png", "--frames", "many")]
    [InlineData("snapshot", "--out", "p.png", "--palette", "12")]
    [InlineData("snapshot", "--out", "p.png", "--palette", "-1")]
    [InlineData("snapshot", "--out", "p.png", "--group", "17")]
    [InlineData("snapshot", "--out", "p.png", "--seed", "x")]
    [InlineData("bench", "--fps", "-3")]
    [InlineData("bench", "--seconds", "0")]
    [InlineData("--size", "1x")]
    [InlineData("paint")]
    [InlineData("--colour", "red")]
    [InlineData("--monitor", "1")]
    [InlineData("--wallpaper", "--monitor", "-1")]
    [InlineData("--wallpaper", "--size", "100x100")]
    [InlineData("--wallpaper", "--monitor", "every")]
    [InlineData("--monitor", "all")]
    [InlineData("--stop", "--pause")]
    [InlineData("--pause", "--resume")]
    [InlineData("--stop", "--wallpaper")]
    [InlineData("--resume", "--size", "100x100")]
    public void Arguments_that_cannot_be_used_exit_with_2_and_say_why(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(Cli.UsageError, code);
        Assert.StartsWith("veltrane: ", error);
        Assert.Contains("--help", error);
        // Standard output stays empty on a usage error, so a caller that reads a result from it
        // gets no stray text.
        Assert.Equal("", output);
    }

    [Fact]
    public void The_size_message_shows_the_form_and_what_was_given()
    {
        var (_, _, error) = Run("snapshot", "--out", "p.png", "--size", "big");
        Assert.Contains("WIDTHxHEIGHT", error);
        Assert.Contains("'big'", error);
    }

    [Theory]
    [InlineData("--seed", "abc", "a whole number")]
    [InlineData("--seed", "1.5", "a whole number")]
    [InlineData("--frames", "x", "a whole number from 1")]
    [InlineData("--palette", "red", "a whole number from 0 to 11")]
    [InlineData("--group", "", "a whole number from 0 to 16")]
    public void A_bad_value_is_named_with_its_option_and_the_form_it_needs(string option, string value, string form)
    {
        // The rest of the command line is valid, so the error can only come from the option under
        // test.
        var (_, _, error) = Run("snapshot", "--out", "p.png", option, value);
        Assert.Contains($"{option} must be {form}", error);
        Assert.Contains($"'{value}'", error);
        // A .NET type name such as System.Int32 in the message would mean that a raw conversion
        // error had reached the user.
        Assert.DoesNotContain("System.", error);
    }

    /// <summary>
    /// Surrounding spaces and a capital X are accepted, and 8192 is still a valid side, while 9000
    /// is refused in the usage cases above.
    /// </summary>
    [Theory]
    [InlineData("540x1170", 540, 1170)]
    [InlineData(" 64X48 ", 64, 48)]
    [InlineData("8192x1", 8192, 1)]
    public void Sizes_parse_as_width_by_height(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out var size));
        Assert.Equal(new WindowSize(width, height), size);
    }

    /// <summary>
    /// Signs are refused even where the number would be positive: "+5" is something plain .NET
    /// integer parsing takes by default.
    /// </summary>
    [Theory]
    [InlineData("-5x10")]
    [InlineData("+5x10")]
    [InlineData("5x10x2")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_size_texts_do_not_parse(string? text) => Assert.False(WindowSize.TryParse(text, out _));

    [Fact]
    public void Help_shows_the_defaults_as_they_are_written_on_the_command_line()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("[default: auto]", output);
        Assert.Contains("[default: 540x1170]", output);
        // A C# record prints itself as a name with its properties in braces, so a brace here could
        // mean a default shown through ToString and not in the form a user types.
        Assert.DoesNotContain("{", output);
        Assert.Contains("--verbose", output);
        Assert.Contains("[default: none]", Run("bench", "--help").output);
    }

    // The default 540 x 1170 in its own shape, at most 90 % of the room's height and width.
    [Theory]
    [InlineData(3840, 2160, 540, 1170)]
    [InlineData(1920, 1300, 540, 1170)]
    [InlineData(1920, 1200, 498, 1080)]
    [InlineData(1920, 1080, 448, 972)]
    [InlineData(1366, 741, 307, 666)]
    [InlineData(1280, 720, 299, 648)]
    [InlineData(400, 2000, 360, 780)]
    [InlineData(0, 0, 540, 1170)]
    public void The_first_window_fits_the_room_on_its_screen(int roomWidth, int roomHeight, int width, int height)
    {
        // Worked case: a room of 1920 x 1200 allows a height of 1080, and 1080 * 540 / 1170 gives
        // 498.46, cut to 498. In 400 x 2000 the width is the limit: 360, hence a height of 780. A
        // room of 0 x 0 gives the full default size.
        var size = WindowSize.FittedTo(roomWidth, roomHeight);
        Assert.Equal(new WindowSize(width, height), size);
        // Whole pixels bend the shape slightly (498 / 1080 is 0.4611, the default 0.4615), so the
        // ratios are compared to two decimals.
        Assert.Equal(540.0 / 1170.0, (double)size.Width / size.Height, 2);
    }

    [Fact]
    public void Help_is_not_an_error()
    {
        var (code, output, _) = Run("snapshot", "--help");
        Assert.Equal(0, code);
        Assert.Contains("--out", output);
        Assert.Contains("--palette", output);
    }

    [Requires(Need.Display)]
    public void A_snapshot_writes_a_png_of_the_asked_size_and_prints_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), $"veltrane-snapshot-{Guid.NewGuid():N}.png");
        try
        {
            // The GUID in the file name keeps runs from meeting each other's pictures in the
            // shared temporary folder.
            var (code, output, error) = NoDisplayTests.Veltrane(Environment.GetEnvironmentVariable("DISPLAY"), new[] { "snapshot", "--out", path, "--size", "120x260", "--frames", "3", "--palette", "4", "--seed", "9" });
            // Passing the error text as the assertion message makes a failed run show the
            // program's own reason.
            Assert.True(code == 0, error);
            Assert.Equal(Path.GetFullPath(path), output.Trim());
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // IHDR: width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(120, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            // For 260 the four bytes are 0, 0, 1, 4, and (1 << 8) | 4 is 260 again.
            Assert.Equal(260, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a snapshot that failed
            // earlier keeps its own assertion message.
            File.Delete(path);
        }
    }

    [Requires(Need.Display)]
    public void A_snapshot_to_a_place_that_refuses_writing_exits_with_1_and_says_why()
    {
        // Nothing may make a folder in /sys, not even root, so this is refused wherever the tests run.
        var (code, output, error) = NoDisplayTests.Veltrane(Environment.GetEnvironmentVariable("DISPLAY"), new[] { "snapshot", "--out", "/sys/veltrane-refused/p.png", "--size", "32x32", "--frames", "1" });
        Assert.True(code == 1, error);
        // A short reason, not a stack trace.
        Assert.Contains("veltrane: ", error);
        Assert.DoesNotContain(" at Veltrane.", error);
        Assert.Equal("", output);
    }

    [Requires(Need.Display | Need.Tmpfs)]
    public void A_snapshot_onto_a_full_disk_exits_with_1_says_why_and_keeps_the_old_picture()
    {
        // The disk holds 8 kB and lasts until the end of the test, so the reads below happen while
        // it is still mounted.
        using var disk = SmallDisk.Mount(8 * 1024);
        var path = disk.File("p.png");
        File.WriteAllText(path, "old picture");

        // Some 30 kB of PNG once the shape is in view, on a disk of 8.
        var (code, output, error) = NoDisplayTests.Veltrane(Environment.GetEnvironmentVariable("DISPLAY"), new[] { "snapshot", "--out", path, "--size", "300x300", "--frames", "10" });

        Assert.True(code == 1, error);
        Assert.Contains($"veltrane: The picture could not be written to {path}: there is not enough room on the disk", error);
        Assert.Equal("", output);
        // The old text can survive only if the existing file is not truncated before the new
        // picture has been written in full.
        Assert.Equal("old picture", File.ReadAllText(path));
        // The old picture is also the sole file left, so a half-written temporary file would fail
        // the test.
        Assert.Equal(new[] { path }, Directory.GetFiles(disk.Path));
    }
}
