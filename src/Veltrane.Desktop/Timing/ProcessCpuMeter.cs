using System.Diagnostics;
using System.Runtime.InteropServices;
using Veltrane.Engine.Power;

namespace Veltrane.Desktop.Timing;

/// <summary>
/// The whole process's CPU time from the kernel: on Linux <c>getrusage(RUSAGE_SELF)</c>, which counts
/// every thread (the GL driver's rasteriser threads among them) to the microsecond; elsewhere what
/// .NET reports for the process.
/// </summary>
public sealed partial class ProcessCpuMeter : ICpuMeter
{
    private const int RusageSelf = 0;

    private static readonly bool UseRusage = OperatingSystem.IsLinux();

    public double ProcessCpuSeconds
    {
        get
        {
            if (UseRusage && getrusage(RusageSelf, out var usage) == 0)
                return usage.UserSeconds + usage.UserMicroseconds / 1e6 + usage.SystemSeconds + usage.SystemMicroseconds / 1e6;
            using var process = Process.GetCurrentProcess();
            return process.TotalProcessorTime.TotalSeconds;
        }
    }

    // struct rusage begins with ru_utime and ru_stime; the fourteen longs after them are not read.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Rusage
    {
        public long UserSeconds;
        public long UserMicroseconds;
        public long SystemSeconds;
        public long SystemMicroseconds;
        public fixed long Rest[14];
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int getrusage(int who, out Rusage usage);
}
