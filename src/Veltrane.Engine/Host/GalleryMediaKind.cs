/*
 * Media kinds as single bits, so Image | Video makes 3.
 */
namespace Veltrane.Engine.Host;

[Flags]
public enum GalleryMediaKind
{
    Image = 1,
    Video = 2,
    Audio = 4,
}
