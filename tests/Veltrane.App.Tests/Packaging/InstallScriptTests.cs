using Veltrane.Desktop.Autostart;

namespace Veltrane.App.Tests.Packaging;

/// <summary>./install.sh under a throw-away home, as a user without the SDK would run what it installs.</summary>
[Collection(OneAtATime.Name)]
public sealed class InstallScriptTests : IDisposable
{
    private readonly PublishedProgram _published;
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("veltrane-install-");
    // Quotes, a blank and a dollar: the launcher, the menu entry and the autostart entry must each carry them whole.
    private readonly string _home;

    public InstallScriptTests(PublishedProgram published)
    {
        _published = published;
        _home = Path.Combine(_work.FullName, "it's $HOME");
        Directory.CreateDirectory(_home);
    }

    public void Dispose() => _work.Delete(recursive: true);

    private string Launcher => Path.Combine(_home, ".local", "bin", "veltrane");
    private string Data => Path.Combine(_home, ".local", "share");
    private string Autostart => Path.Combine(_home, ".config", "autostart", "veltrane.desktop");

    [PackagingFact("rsvg-convert")]
    public void Install_puts_a_working_program_on_the_path_with_its_menu_entry_and_icon_and_uninstall_takes_away_exactly_that()
    {
        // What the user has before: settings, a picture, another program's menu entry, and an
        // autostart entry that a build in a clone wrote.
        var kept = new Dictionary<string, string>
        {
            [Path.Combine(_home, ".config", "veltrane", "preferences.db")] = "the user's settings",
            [Path.Combine(_home, "Pictures", "VeltraneGallery", "a.jpg")] = "a picture",
            [Path.Combine(Data, "applications", "other.desktop")] = "[Desktop Entry]\n",
        };
        foreach (var (path, text) in kept)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Autostart)!);
        File.WriteAllText(Autostart, AutostartEntry.Text(["/home/clone/src/bin/veltrane"]).Replace("X-GNOME-Autostart-enabled=true", "X-GNOME-Autostart-enabled=false"));
        var before = Tree();

        var (code, said) = Script();
        Assert.True(code == 0, said);
        Assert.Contains("installed Veltrane " + PublishedProgram.Version, said);
        Assert.Contains(Launcher, said);

        // The program from the PATH, with no dotnet there.
        Assert.NotEqual(0, Shell("command -v dotnet").Code);
        var (version, printed) = Shell("veltrane --version");
        Assert.True(version == 0, printed);
        Assert.Equal(PublishedProgram.Version, printed.Trim());
        var picture = Path.Combine(_work.FullName, "shot.png");
        var (snapshot, log) = Shell($"veltrane snapshot --out '{picture}' --size 64x96 --frames 3");
        Assert.True(snapshot == 0, log);
        Assert.Equal((64, 96), PngSize(picture));

        // The menu entry starts the launcher by its full path; the icon is in the user's hicolor theme.
        var exec = ExecOf(AutostartEntry.Text([Launcher]));
        var menu = File.ReadAllText(Path.Combine(Data, "applications", "io.github.veltrane.Veltrane.desktop"));
        Assert.Contains("\nExec=" + exec + "\n", menu);
        Assert.Contains("\nExec=" + exec + " --wallpaper --monitor all\n", menu);
        Assert.Contains("\nIcon=io.github.veltrane.Veltrane\n", menu);
        Assert.Contains("\nCategories=Settings;DesktopSettings;\n", menu);
        if (PackagingFactAttribute.OnPath("desktop-file-validate"))
        {
            var (valid, complaints) = PublishedProgram.Run("desktop-file-validate", [Path.Combine(Data, "applications", "io.github.veltrane.Veltrane.desktop")], null);
            Assert.True(valid == 0 && complaints.Trim().Length == 0, complaints);
        }
        var icons = Path.Combine(Data, "icons", "hicolor");
        Assert.Equal(File.ReadAllText(Path.Combine(PublishedProgram.Repository, "packaging", "icons", "io.github.veltrane.Veltrane.svg")),
            File.ReadAllText(Path.Combine(icons, "scalable", "apps", "io.github.veltrane.Veltrane.svg")));
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.Equal((size, size), PngSize(Path.Combine(icons, $"{size}x{size}", "apps", "io.github.veltrane.Veltrane.png")));

        // The earlier autostart entry now starts the installed launcher, the rest of it as it was;
        // and the installed program writes its launcher there too.
        Assert.Equal(AutostartEntry.Text([Launcher]).Replace("X-GNOME-Autostart-enabled=true", "X-GNOME-Autostart-enabled=false"), File.ReadAllText(Autostart));
        Assert.Equal(0, Shell("veltrane --install-autostart").Code);
        Assert.Equal(AutostartEntry.Text([Launcher]), File.ReadAllText(Autostart));

        // A second install replaces the first; one uninstall then leaves the home as it was.
        var (again, saidAgain) = Script();
        Assert.True(again == 0, saidAgain);
        var (removed, saidRemoved) = Script("--uninstall");
        Assert.True(removed == 0, saidRemoved);
        var after = Tree();
        // The autostart entry is the user's choice: it stays, and the script says what it starts.
        var autostartKey = Path.GetRelativePath(_home, Autostart);
        Assert.Equal(AutostartEntry.Text([Launcher]), after[autostartKey]);
        Assert.Contains("delete it or install again", saidRemoved);
        before.Remove(autostartKey);
        after.Remove(autostartKey);
        Assert.Equal(before, after);
        foreach (var (path, text) in kept) Assert.Equal(text, File.ReadAllText(path));
        Assert.Contains("not installed", Script("--uninstall").Output);
    }

    [PackagingFact]
    public void Install_refuses_to_overwrite_a_file_it_did_not_put_there()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Launcher)!);
        File.WriteAllText(Launcher, "#!/bin/sh\necho another program\n");

        var (code, said) = Script();

        Assert.Equal(1, code);
        Assert.Contains(Launcher + " exists and was not installed by this script", said);
        Assert.Equal("#!/bin/sh\necho another program\n", File.ReadAllText(Launcher));
        Assert.False(Directory.Exists(Path.Combine(Data, "veltrane")));
    }

    // The script may install what it lacks with apt-get, so it gets the machine's PATH; what it installed gets one without dotnet.
    private Dictionary<string, string> Environment(string path) => new()
    {
        ["HOME"] = _home,
        ["PATH"] = path,
        ["DISPLAY"] = System.Environment.GetEnvironmentVariable("DISPLAY") ?? "",
        ["XAUTHORITY"] = System.Environment.GetEnvironmentVariable("XAUTHORITY") ?? "",
    };

    private (int Code, string Output) Script(params string[] args) =>
        PublishedProgram.Run(Path.Combine(PublishedProgram.Repository, "install.sh"), args.Length > 0 ? args : ["--from", _published.Folder],
            Environment(System.Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin"));

    private (int Code, string Output) Shell(string command) =>
        PublishedProgram.Run("/bin/sh", ["-c", command], Environment(Path.Combine(_home, ".local", "bin") + ":" + _published.ToolsWithoutDotnet), workingDirectory: _work.FullName);

    // Every file and folder under the home, with each file's text, so a left-over or a changed file shows.
    private SortedDictionary<string, string> Tree()
    {
        var tree = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(_home, "*", SearchOption.AllDirectories))
            tree[Path.GetRelativePath(_home, entry)] = Directory.Exists(entry) ? "(folder)" : File.ReadAllText(entry);
        return tree;
    }

    // The quoted program of an entry's Exec line, before its options.
    private static string ExecOf(string entry)
    {
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        return exec["Exec=".Length..exec.IndexOf(" --wallpaper", StringComparison.Ordinal)];
    }

    internal static (int Width, int Height) PngSize(string path)
    {
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(header[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), path + " is not a PNG file");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }
}
