namespace Veltrane.Desktop.Imaging;

/// <summary>A picture that could not be written; the message says why in words a person can act on.</summary>
public sealed class PictureWriteException : IOException
{
    public PictureWriteException(string path, string message, bool targetExists = false, Exception? inner = null)
        : base(message, inner)
    {
        Path = path;
        TargetExists = targetExists;
    }

    /// <summary>The file that was to be written.</summary>
    public string Path { get; }

    /// <summary>True when the write was refused only because a file already stands at <see cref="Path"/> and overwriting was not allowed.</summary>
    public bool TargetExists { get; }
}
