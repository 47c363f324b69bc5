namespace Veltrane.Engine.Logging;

/// <summary>Information to standard output, warnings and errors to standard error; lines below <see cref="Least"/> are left out.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public ConsoleLogSink(LogLevel least = LogLevel.Information) => Least = least;

    /// <summary>The least level written: Warning keeps the terminal quiet but for what needs the user.</summary>
    public LogLevel Least { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < Least) return;
        switch (level)
        {
            case LogLevel.Information:
                Console.Out.WriteLine(message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + message);
                break;
            default:
                Console.Error.WriteLine("error: " + message);
                break;
        }
    }
}
