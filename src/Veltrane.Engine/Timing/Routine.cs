using System.Collections;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Timing;

/// <summary>A running routine; finished once its enumerator ends or it is stopped.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>Unscaled time before which it does not resume.</summary>
    internal double ResumeAt { get; set; }

    /// <summary>Frame number before which it does not resume.</summary>
    internal long ResumeFrame { get; set; }

    internal bool WaitsForEndOfFrame { get; set; }

    public bool IsFinished { get; internal set; }
}
