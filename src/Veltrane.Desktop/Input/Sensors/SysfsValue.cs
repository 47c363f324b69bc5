using System.Buffers.Text;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>One sysfs attribute kept open and read again from its start each time, without allocating.</summary>
internal sealed class SysfsValue : IDisposable
{
    private readonly FileStream _stream;
    private readonly byte[] _buffer = new byte[64];

    public SysfsValue(string path)
    {
        Path = path;
        _stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    public string Path { get; }

    /// <summary>The attribute's number now; an unreadable or malformed value is an <see cref="IOException"/>.</summary>
    public double Read()
    {
        _stream.Seek(0, SeekOrigin.Begin);
        var n = _stream.Read(_buffer, 0, _buffer.Length);
        var text = _buffer.AsSpan(0, n).Trim((byte)'\n').Trim((byte)' ');
        if (Utf8Parser.TryParse(text, out long whole, out var used) && used == text.Length) return whole;
        if (Utf8Parser.TryParse(text, out double value, out used) && used == text.Length) return value;
        throw new IOException($"'{Path}' does not hold a number.");
    }

    public void Dispose() => _stream.Dispose();
}
