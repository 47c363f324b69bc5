using System.Collections;
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Starts a program that outlives this one: in a session of its own (closing the terminal or the
/// settings window does not end it), its arguments passed as a list (no shell reads them), input
/// from /dev/null and its output appended to a log file. A thread waits for its end, so it leaves
/// no zombie behind.
/// </summary>
public static partial class DetachedProcess
{
    private const short SetSid = 0x80;
    private const short SetSigMask = 0x08;
    private const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Append = 0x400;

    // Larger than glibc's posix_spawnattr_t (336 bytes), posix_spawn_file_actions_t (80) and sigset_t (128).
    private const int OpaqueSize = 1024;

    /// <summary>
    /// Starts <paramref name="command"/> (an absolute program path, then its arguments) and returns its
    /// process id; its output goes to <paramref name="logPath"/>, or nowhere when that is null.
    /// </summary>
    /// <exception cref="IOException">The program could not be started; the message says why.</exception>
    public static int Start(IReadOnlyList<string> command, string? logPath) => StartWatched(command, logPath).Pid;

    /// <summary>
    /// As <see cref="Start"/>, with the process's end: its exit code, or 128 and the signal's number
    /// when a signal ended it.
    /// </summary>
    public static unsafe (int Pid, Task<int> Exited) StartWatched(IReadOnlyList<string> command, string? logPath)
    {
        if (command.Count == 0 || !Path.IsPathFullyQualified(command[0]))
            throw new ArgumentException("The program to start must be given by its full path.", nameof(command));
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("Detached processes are started through Linux's posix_spawn.");
        var attributes = NativeMemory.AllocZeroed(OpaqueSize);
        var actions = NativeMemory.AllocZeroed(OpaqueSize);
        var signals = NativeMemory.AllocZeroed(OpaqueSize);
        try
        {
            Check(posix_spawnattr_init(attributes), "posix_spawnattr_init");
            Check(sigemptyset(signals), "sigemptyset");
            // The runtime blocks signals on some of its threads; the child starts with none blocked.
            Check(posix_spawnattr_setsigmask(attributes, signals), "posix_spawnattr_setsigmask");
            Check(posix_spawnattr_setflags(attributes, SetSid | SetSigMask), "posix_spawnattr_setflags");
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawn_file_actions_addopen(actions, 0, "/dev/null", ReadOnly, 0), "posix_spawn_file_actions_addopen");
            Check(posix_spawn_file_actions_addopen(actions, 1, logPath ?? "/dev/null", WriteOnly | Create | Append, 0x1A4), "posix_spawn_file_actions_addopen");
            Check(posix_spawn_file_actions_adddup2(actions, 1, 2), "posix_spawn_file_actions_adddup2");

            var argv = new string?[command.Count + 1];
            for (var i = 0; i < command.Count; i++) argv[i] = command[i];
            var error = posix_spawn(out var pid, command[0], actions, attributes, argv, Environment());
            if (error != 0) throw new IOException($"{command[0]} could not be started: {Marshal.GetPInvokeErrorMessage(error)}");
            var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var reaper = new Thread(() =>
            {
                if (waitpid(pid, out var status, 0) != pid) exited.TrySetResult(-1);
                else exited.TrySetResult((status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f));
            }) { IsBackground = true, Name = "wait for " + pid };
            reaper.Start();
            return (pid, exited.Task);
        }
        finally
        {
            posix_spawn_file_actions_destroy(actions);
            posix_spawnattr_destroy(attributes);
            NativeMemory.Free(signals);
            NativeMemory.Free(actions);
            NativeMemory.Free(attributes);
        }
    }

    private static string?[] Environment()
    {
        var variables = System.Environment.GetEnvironmentVariables();
        var list = new List<string?>(variables.Count + 1);
        foreach (DictionaryEntry e in variables) list.Add($"{e.Key}={e.Value}");
        list.Add(null);
        return list.ToArray();
    }

    private static void Check(int result, string call)
    {
        if (result != 0) throw new IOException($"{call} failed: {Marshal.GetPInvokeErrorMessage(result)}");
    }

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawnattr_init(void* attributes);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawnattr_destroy(void* attributes);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawnattr_setflags(void* attributes, short flags);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawnattr_setsigmask(void* attributes, void* mask);

    [LibraryImport("libc")]
    private static unsafe partial int sigemptyset(void* set);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawn_file_actions_init(void* actions);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawn_file_actions_destroy(void* actions);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int posix_spawn_file_actions_addopen(void* actions, int fd, string path, int flags, uint mode);

    [LibraryImport("libc")]
    private static unsafe partial int posix_spawn_file_actions_adddup2(void* actions, int fd, int newFd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int posix_spawn(out int pid, string path, void* actions, void* attributes, string?[] argv, string?[] envp);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int waitpid(int pid, out int status, int options);
}
