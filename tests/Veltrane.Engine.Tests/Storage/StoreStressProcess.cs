/*
 * Builds the start information for running the stress program's dll under the dotnet host; the
 * caller starts the process and may append further arguments.
 */
using System.Diagnostics;
using System.Reflection;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>The store stress program, started as a process of its own with the given arguments.</summary>
internal static class StoreStressProcess
{
    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Dll());
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    private static string Dll()
    {
        // The dll's path is read from this test assembly's metadata, and Single throws unless
        // exactly one attribute has that key.
        var dll = typeof(StoreStressProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreStressDll").Value!;
        Assert.True(File.Exists(dll), $"{dll} is missing; build the solution first");
        return dll;
    }
}
