using System.Diagnostics;

namespace Veltrane.Engine.Storage;

/// <summary>
/// An advisory lock on a file of its own, held while the handle is open. On Linux .NET takes
/// flock(LOCK_EX) for <see cref="FileShare.None"/>, which holds between processes and between
/// handles of one process alike, and ends with the process however it ends.
/// </summary>
internal static class ReplaceLock
{
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(20);

    /// <summary>The held lock, or null with the reason when <paramref name="wait"/> passed or the file cannot be made.</summary>
    public static FileStream? Take(string lockPath, TimeSpan wait, out string problem)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                problem = "";
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            }
            catch (IOException e) when (waited.Elapsed < wait && e is not DirectoryNotFoundException)
            {
                Thread.Sleep(Retry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = waited.Elapsed >= wait ? $"another process held it for {(int)wait.TotalSeconds} s" : e.Message;
                return null;
            }
        }
    }
}
