namespace Veltrane.App.Tests.Packaging;

/// <summary>
/// A test of the install script or the Debian package: skipped, saying why, where the tools it needs
/// are missing and cannot be installed (the scripts install them with apt-get as root).
/// </summary>
public sealed class PackagingFactAttribute : FactAttribute
{
    /// <param name="commands">Commands the test needs that the scripts install with apt-get as root.</param>
    public PackagingFactAttribute(params string[] commands)
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
            Skip = "The program is published for linux-x64 only.";
        else if (Veltrane.Testing.Machine.Missing(Veltrane.Testing.Need.Display, []) is [var noDisplay, ..])
            Skip = noDisplay;
        else if (commands.FirstOrDefault(c => !OnPath(c)) is { } missing && !CanInstall())
            Skip = $"{missing} is missing, and it cannot be installed without root (apt-get install as root, or sudo without a password).";
    }

    internal static bool OnPath(string command) => Veltrane.Testing.Machine.OnPath(command);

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
