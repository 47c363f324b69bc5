namespace Veltrane.Desktop.Tests.Host;

/// <summary>
/// A folder holding a stand-in <c>xdg-open</c> that writes the arguments of each call to a file of
/// its own (first the count, then one argument a line); the folder goes first on the search path.
/// </summary>
internal sealed class StandInOpener : IDisposable
{
    public StandInOpener()
    {
        Folder = Directory.CreateTempSubdirectory("veltrane-opener-").FullName;
        Records = Path.Combine(Folder, "calls");
        Directory.CreateDirectory(Records);
        var script = Path.Combine(Folder, "xdg-open");
        File.WriteAllText(script,
            "#!/bin/sh\n" +
            $"out='{Records}'/call.$$\n" +
            "{ printf '%s\\n' \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; } > \"$out.tmp\" && mv \"$out.tmp\" \"$out\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder { get; }

    private string Records { get; }

    /// <summary>The stand-in's folder, then the real search path.</summary>
    public string SearchPath => Folder + ":" + Environment.GetEnvironmentVariable("PATH");

    /// <summary>Each finished call's argument lines, the count first.</summary>
    public List<string[]> Calls() =>
        Directory.GetFiles(Records, "call.*").Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .Select(f => File.ReadAllLines(f)).ToList();

    /// <summary>Waits (up to 10 s) until at least <paramref name="count"/> calls have finished.</summary>
    public List<string[]> WaitForCalls(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        List<string[]> calls;
        while ((calls = Calls()).Count < count && DateTime.UtcNow < deadline) Thread.Sleep(10);
        return calls;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
