/*
 * Grades log lines by severity, from which a sink picks its output.
 */
namespace Veltrane.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
