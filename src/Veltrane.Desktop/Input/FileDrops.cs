using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Engine;
using Veltrane.Engine.Host;

namespace Veltrane.Desktop.Input;

/// <summary>
/// Files dropped onto the window since the last frame, handed to the platform's host services with
/// the frame's other input. raylib keeps a drop until it is unloaded, so none is lost between frames.
/// </summary>
public sealed class FileDrops : IFrameService
{
    public FramePhase Phase => FramePhase.SampleDevices;

    public unsafe void Advance(Platform platform)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        var paths = new string[list.Count];
        try
        {
            for (var i = 0; i < paths.Length; i++) paths[i] = Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
        HostServices.Of(platform).ReportFilesDropped(paths);
    }
}
