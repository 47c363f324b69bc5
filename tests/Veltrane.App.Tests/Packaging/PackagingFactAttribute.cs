namespace Veltrane.App.Tests.Packaging;

/// <summary>A test of the install script or the Debian package: skipped, saying why, where the tools it needs cannot be had.</summary>
public sealed class PackagingFactAttribute : FactAttribute
{
    /// <param name="commands">Commands the test needs that the scripts install with apt-get as root.</param>
    public PackagingFactAttribute(params string[] commands)
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Skip = "The program is published for linux-x64 only.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset) for the installed program's snapshot; ./test.sh runs the tests under Xvfb.";
        else if (commands.FirstOrDefault(c => !OnPath(c)) is { } missing && !CanInstall())
            Skip = $"{missing} is missing, and it cannot be installed without root (apt-get install as root, or sudo without a password).";
    }

    internal static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, command)));

    private static bool CanInstall()
    {
        if (!OnPath("apt-get")) return false;
        if (Environment.UserName == "root") return true;
        if (!OnPath("sudo")) return false;
        using var sudo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sudo", "-n true") { RedirectStandardError = true })!;
        sudo.WaitForExit(5000);
        return sudo.HasExited && sudo.ExitCode == 0;
    }
}
