namespace Veltrane.Desktop.Input.Sensors;

/// <summary>A motion trace that cannot be used; the message is one line that says why.</summary>
public sealed class MotionTraceException : Exception
{
    public MotionTraceException(string message) : base(message) { }
}
