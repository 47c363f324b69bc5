/*
 * Builds the Debian package from an already published program and checks the result from the
 * outside, step by step. One test runs the build script into a temporary folder, then reads the
 * file listing and dependencies from the package, has lintian judge it, and unpacks it to start
 * the program. Each step uses what the one before left behind, so the first failure ends the test,
 * in most cases with the failed command's output as its message.
 */
using System.Xml.Linq;

namespace Veltrane.App.Tests.Packaging;

/// <summary>packaging/deb/build.sh: the package's files, lintian's verdict, and the program unpacked from it.</summary>
[Collection(OneAtATime.Name)]
public sealed class DebPackageTests : IDisposable
{
    /// <summary>
    /// Handed in through the constructor and not disposed here; its folder is the input of the
    /// package build.
    /// </summary>
    private readonly PublishedProgram _published;
    /// <summary>
    /// Holds the built package, the unpacked tree and the HOME of the started program, so deleting
    /// it in Dispose removes them together.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("veltrane-deb-");

    public DebPackageTests(PublishedProgram published) => _published = published;

    public void Dispose() => _work.Delete(recursive: true);

    [PackagingFact("dpkg-deb", "dpkg-shlibdeps", "strip", "rsvg-convert", "desktop-file-validate", "appstreamcli", "man", "lintian")]
    public void The_package_holds_the_program_and_its_desktop_files_passes_lintian_and_runs_unpacked()
    {
        var (built, said) = PublishedProgram.Run(Path.Combine(PublishedProgram.Repository, "packaging", "deb", "build.sh"), ["--from", _published.Folder, "--out", _work.FullName], null);
        Assert.True(built == 0, said);
        // The version is part of the file name, so a package built under another version fails the
        // next check.
        var deb = Path.Combine(_work.FullName, $"veltrane_{PublishedProgram.Version}_amd64.deb");
        Assert.True(File.Exists(deb), said);

        var (listed, listing) = PublishedProgram.Run("dpkg-deb", ["-c", deb], null);
        Assert.True(listed == 0, listing);
        // A listing line reads mode, owner/group, size, date, time, path, so index 5 is the path.
        // For a link, the arrow and target come after it and are dropped here.
        var files = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[5]).ToHashSet();
        string[] expected =
        [
            "./usr/bin/veltrane", "./usr/lib/veltrane/veltrane", "./usr/lib/veltrane/veltrane.dll", "./usr/lib/veltrane/libraylib.so",
            "./usr/lib/veltrane/libSkiaSharp.so", "./usr/lib/veltrane/libe_sqlite3.so", "./usr/lib/veltrane/installed-launcher",
            "./usr/share/applications/io.github.veltrane.Veltrane.desktop", "./usr/share/metainfo/io.github.veltrane.Veltrane.metainfo.xml",
            "./usr/share/man/man1/veltrane.1.gz", "./usr/share/doc/veltrane/copyright", "./usr/share/doc/veltrane/changelog.gz",
            "./usr/share/icons/hicolor/scalable/apps/io.github.veltrane.Veltrane.svg",
            .. new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"./usr/share/icons/hicolor/{s}x{s}/apps/io.github.veltrane.Veltrane.png"),
        ];
        // Only missing files fail: the package may hold more than the expected list.
        Assert.Empty(expected.Except(files));
        Assert.Contains(listing.Split('\n'), l => l.Contains("./usr/bin/veltrane -> ../lib/veltrane/veltrane"));

        var (depends, field) = PublishedProgram.Run("dpkg-deb", ["-f", deb, "Depends"], null);
        Assert.True(depends == 0, field);
        // An entry such as "libc6 (>= 2.x)" is cut at its first space, so names are compared
        // without their version bounds.
        foreach (var package in new[] { "libc6", "libstdc++6", "libx11-6", "libxrandr2", "libgl1" })
            Assert.Contains(package, field.Split(',').Select(d => d.Trim().Split(' ')[0]));

        // Must come before the lintian run below, which needs the command in place.
        Assert.Equal(0, EnsureLintian());
        var (lint, verdict) = PublishedProgram.Run("lintian", ["--fail-on", "error,warning", deb], null);
        Assert.True(lint == 0, verdict);
        // The added leading newline lets a finding on the very first line match too.
        Assert.DoesNotContain("\nE: ", "\n" + verdict);
        Assert.DoesNotContain("\nW: ", "\n" + verdict);

        var unpacked = Path.Combine(_work.FullName, "unpacked");
        var (extracted, extractSaid) = PublishedProgram.Run("dpkg-deb", ["-x", deb, unpacked], null);
        Assert.True(extracted == 0, extractSaid);
        // Through the /usr/bin link, with no dotnet on the PATH.
        var (version, printed) = PublishedProgram.Run(Path.Combine(unpacked, "usr", "bin", "veltrane"), ["--version"],
            new Dictionary<string, string> { ["PATH"] = _published.ToolsWithoutDotnet, ["HOME"] = _work.FullName });
        Assert.True(version == 0, printed);
        Assert.Equal(PublishedProgram.Version, printed.Trim());

        // The same version in the metadata's newest release and the manual page's header.
        var metainfo = XDocument.Load(Path.Combine(unpacked, "usr", "share", "metainfo", "io.github.veltrane.Veltrane.metainfo.xml"));
        // Takes the first release element in document order, so the newest release has to be
        // listed at the top.
        Assert.Equal(PublishedProgram.Version, metainfo.Descendants("release").First().Attribute("version")!.Value);
        using var man = new System.IO.Compression.GZipStream(File.OpenRead(Path.Combine(unpacked, "usr", "share", "man", "man1", "veltrane.1.gz")), System.IO.Compression.CompressionMode.Decompress);
        // The quotes are part of the searched text, so a longer version that merely begins with
        // this one does not match.
        Assert.Contains($"\"Veltrane {PublishedProgram.Version}\"", new StreamReader(man).ReadToEnd());
        // Compared exactly, including the single trailing newline.
        Assert.Equal("/usr/bin/veltrane\n", File.ReadAllText(Path.Combine(unpacked, "usr", "lib", "veltrane", "installed-launcher")));
    }

    // lintian is not needed to build the package, only to judge it: the test brings it as the scripts bring theirs.
    private static int EnsureLintian() =>
        PublishedProgram.Run("/bin/bash", ["-c", "repo=\"$1\"; . \"$repo/packaging/common.sh\"; ensure_commands lintian:lintian", "bash", PublishedProgram.Repository], null, TimeSpan.FromMinutes(10)).Code;
}
