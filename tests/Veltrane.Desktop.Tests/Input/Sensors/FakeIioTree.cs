namespace Veltrane.Desktop.Tests.Input.Sensors;

/// <summary>A temporary folder laid out as /sys/bus/iio/devices, with devices the test writes.</summary>
internal sealed class FakeIioTree : IDisposable
{
    public FakeIioTree() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "veltrane-iio-" + Guid.NewGuid().ToString("N"));

    /// <summary>A device with the three raw axes of <paramref name="kind"/> and any further attributes.</summary>
    public string Device(string name, string kind, (int x, int y, int z) raw, params (string file, string text)[] attributes)
    {
        var dir = Path.Combine(Root, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "name"), kind + "_3d\n");
        SetRaw(name, kind, raw);
        foreach (var (file, text) in attributes) File.WriteAllText(Path.Combine(dir, file), text + "\n");
        return dir;
    }

    /// <summary>Writes the axes in place, as the kernel's attributes change under an open file; a reader may catch one half written.</summary>
    public void SetRaw(string name, string kind, (int x, int y, int z) raw)
    {
        var dir = Path.Combine(Root, name);
        File.WriteAllText(Path.Combine(dir, $"in_{kind}_x_raw"), raw.x + "\n");
        File.WriteAllText(Path.Combine(dir, $"in_{kind}_y_raw"), raw.y + "\n");
        File.WriteAllText(Path.Combine(dir, $"in_{kind}_z_raw"), raw.z + "\n");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
    }
}
