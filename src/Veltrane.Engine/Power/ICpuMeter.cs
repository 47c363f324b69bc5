namespace Veltrane.Engine.Power;

/// <summary>The CPU time the whole process has used so far, every thread counted (a software rasteriser's too).</summary>
public interface ICpuMeter
{
    /// <summary>Seconds of CPU time, user and system, since the process started; never falls.</summary>
    double ProcessCpuSeconds { get; }
}
