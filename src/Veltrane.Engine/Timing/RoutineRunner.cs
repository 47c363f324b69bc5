using System.Collections;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Timing;

/// <summary>
/// Steps routines: plain ones after the per-frame steps, those waiting for the end of the frame
/// once the frame has been drawn. A routine of a component that is not enabled does not advance.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Time _time;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pending = new();

    public RoutineRunner(Time time) => _time = time;

    public int Count => _routines.Count + _pending.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The first step runs at once, as the caller expects of a started routine.
        if (Advance(routine)) _pending.Add(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsFinished = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsFinished = true;
        foreach (var r in _pending) if (r.Owner == owner) r.IsFinished = true;
    }

    /// <summary>Resumes routines that wait for a frame or for time.</summary>
    public void RunFrameStep() => Run(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    public void RunEndOfFrameStep() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_pending.Count > 0)
        {
            _routines.AddRange(_pending);
            _pending.Clear();
        }
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.WaitsForEndOfFrame != endOfFrame || !r.Owner.IsActiveAndEnabled) continue;
            if (r.ResumeAt > _time.UnscaledTime) continue;
            if (!Advance(r)) r.IsFinished = true;
        }
        _routines.RemoveAll(r => r.IsFinished);
    }

    private bool Advance(Routine r)
    {
        if (r.IsFinished || !r.Body.MoveNext()) return false;
        r.WaitsForEndOfFrame = r.Body.Current is WaitForEndOfFrame;
        r.ResumeAt = r.Body.Current is WaitForSeconds w ? _time.UnscaledTime + w.Seconds : 0;
        return true;
    }
}
