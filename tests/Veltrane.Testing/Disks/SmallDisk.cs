using System.Diagnostics;

namespace Veltrane.Testing.Disks;

/// <summary>
/// A tmpfs of a few kilobytes mounted on a fresh folder, so a test can run out of room or turn the
/// disk read-only for real. Needs root (or CAP_SYS_ADMIN): a case that uses it says
/// <c>[Requires(Need.Tmpfs)]</c>, so where mounting is refused it is skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A new disk of <paramref name="bytes"/>; throws where it cannot be mounted.</summary>
    public static SmallDisk Mount(long bytes) =>
        TryMount(bytes, out var whyNot) ?? throw new InvalidOperationException($"a small tmpfs could not be mounted: {whyNot}");

    /// <summary>Whether this process may mount one, with the refusal where it may not.</summary>
    public static bool CanMount(out string whyNot)
    {
        using var disk = TryMount(4096, out whyNot);
        return disk is not null;
    }

    private static SmallDisk? TryMount(long bytes, out string whyNot)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veltrane-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (ok, text) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0777", "tmpfs", path);
        if (ok)
        {
            whyNot = "";
            return new SmallDisk(path);
        }
        Directory.Delete(path);
        // One line, as a skip's reason is shown.
        whyNot = string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return null;
    }

    /// <summary>Fills the disk with one file until writes fail, then gives back <paramref name="leaveFree"/> bytes of it.</summary>
    public void Fill(long leaveFree = 0)
    {
        var filler = File("filler");
        var chunk = new byte[4096];
        using (var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1))
        {
            try
            {
                while (true) stream.Write(chunk);
            }
            catch (IOException) { }
        }
        if (leaveFree <= 0) return;
        using var shrink = new FileStream(filler, FileMode.Open, FileAccess.Write);
        shrink.SetLength(Math.Max(0, shrink.Length - leaveFree));
    }

    /// <summary>Removes what <see cref="Fill"/> wrote.</summary>
    public void MakeRoom() => System.IO.File.Delete(File("filler"));

    public void MakeReadOnly() => Remount("ro");

    public void MakeWritable() => Remount("rw");

    /// <summary>Makes one file read-only by mounting it over itself read-only; its folder stays writable.</summary>
    public static IDisposable BindReadOnly(string file)
    {
        Check(Run("mount", "--bind", file, file), file);
        Check(Run("mount", "-o", "remount,ro,bind", file, file), file);
        return new Unmount(file);
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }

    private void Remount(string mode) => Check(Run("mount", "-o", "remount," + mode, Path), Path);

    private static void Check((bool ok, string text) result, string path)
    {
        if (!result.ok) throw new InvalidOperationException($"mount on {path} failed: {result.text}");
    }

    private static (bool ok, string text) Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var text = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode == 0, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }

    private sealed class Unmount(string path) : IDisposable
    {
        public void Dispose() => Run("umount", path);
    }
}
