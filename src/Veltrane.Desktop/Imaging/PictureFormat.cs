namespace Veltrane.Desktop.Imaging;

/// <summary>The file formats <see cref="PictureWriter"/> encodes.</summary>
public enum PictureFormat
{
    Png,
    Jpeg,
}
