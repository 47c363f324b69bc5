namespace Veltrane.Desktop.Window;

/// <summary>How the window opens.</summary>
public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1170;

    public string Title { get; init; } = "Veltrane";

    /// <summary>A hidden window still draws: snapshots, benchmarks and tests use one.</summary>
    public bool Hidden { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>The colour (0xRRGGBB) the window shows from its first mapped moment until the first frame: the scene's default background.</summary>
    public uint Background { get; init; } = 0x0E101E;

    /// <summary>Asks for 4× multisampling of the window's own framebuffer (only the labels draw there directly).</summary>
    public bool Multisample { get; init; }

    /// <summary>No window: an offscreen GL context of its own, which needs no X server (its frames go to an outlet).</summary>
    public bool Offscreen { get; init; }
}
