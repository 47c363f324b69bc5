/*
 * Tells requestAccess whether the user is asked for reading or writing.
 */
namespace Veltrane.Engine.Host;

public enum GalleryAccess
{
    Read = 0,
    Write = 1,
}
