/*
 * Tells a picked path from three pathless endings: cancelled, refused and unavailable.
 */
namespace Veltrane.Desktop.Host;

public enum PortalPickOutcome
{
    Picked,
    Cancelled,
    Refused,
    Unavailable,
}
