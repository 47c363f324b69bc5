using System.Diagnostics;
using System.Xml.Linq;

namespace Veltrane.App.Tests.Packaging;

/// <summary>
/// The program published once (self-contained, trimmed, as install.sh and the package ship it) for
/// every packaging test, since a publish is the slow part; and the scripts run as a user would. The
/// publish runs when a test first asks for it, among the cases that take turns, so its many cores of
/// work never land on a case that is timed.
/// </summary>
public sealed class PublishedProgram : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("veltrane-published-");
    private readonly Lazy<string> _folder;

    public PublishedProgram()
    {
        _folder = new Lazy<string>(Publish);
    }

    /// <summary>The repository's root, found above the test's folder.</summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>The version that Directory.Build.props gives, read here without the scripts' help.</summary>
    public static string Version { get; } =
        XDocument.Load(Path.Combine(Repository, "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>The published program's folder.</summary>
    public string Folder => _folder.Value;

    /// <summary>A folder of links to this machine's commands, without dotnet; linked again when read, for the commands the scripts installed since.</summary>
    public string ToolsWithoutDotnet => LinkToolsWithoutDotnet();

    private string Publish()
    {
        var folder = Path.Combine(_work.FullName, "program");
        var (code, output) = Run(Path.Combine(Repository, "packaging", "publish.sh"), [folder], null, TimeSpan.FromMinutes(10));
        if (code != 0) throw new InvalidOperationException("packaging/publish.sh failed:\n" + output);
        return folder;
    }

    private string LinkToolsWithoutDotnet()
    {
        var tools = Path.Combine(_work.FullName, "tools");
        Directory.CreateDirectory(tools);
        // The machine's commands but the SDK's: the installed program must not need it.
        foreach (var folder in new[] { "/usr/local/bin", "/usr/bin", "/bin", "/usr/sbin", "/sbin" })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var command in Directory.EnumerateFileSystemEntries(folder))
            {
                var name = Path.GetFileName(command);
                var link = Path.Combine(tools, name);
                if (name == "dotnet" || new FileInfo(link).LinkTarget is not null) continue;
                File.CreateSymbolicLink(link, command);
            }
        }
        return tools;
    }

    /// <summary>
    /// Runs a program with only the given environment (plus PATH when not in it) and returns its
    /// exit code and its output and errors together.
    /// </summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, TimeSpan? timeout = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? Repository };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            start.Environment.Clear();
            foreach (var (key, value) in environment) start.Environment[key] = value;
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end in time:\n{output.Result}{error.Result}");
        }
        return (p.ExitCode, output.Result + error.Result);
    }

    public void Dispose() => _work.Delete(recursive: true);

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Veltrane.slnx"))) return folder.FullName;
        throw new InvalidOperationException("The repository is not above " + AppContext.BaseDirectory);
    }
}
