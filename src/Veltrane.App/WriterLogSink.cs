using Veltrane.Engine.Logging;

namespace Veltrane.App;

/// <summary>Every log line to one writer: snapshots and benchmarks keep standard output for their result.</summary>
internal sealed class WriterLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public WriterLogSink(TextWriter writer) => _writer = writer;

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine(level switch
        {
            LogLevel.Information => message,
            LogLevel.Warning => "warning: " + message,
            _ => "error: " + message,
        });
}
