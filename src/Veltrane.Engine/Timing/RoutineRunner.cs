using System.Collections;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Timing;

/// <summary>
/// Steps routines: plain ones after the per-frame steps, those waiting for the end of the frame
/// once the frame has been drawn. A routine of a component that is not enabled does not advance.
/// A routine resumes at the earliest in the frame after the one it yielded in, except that
/// <see cref="WaitForEndOfFrame"/> resumes at the end of the current frame.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Time _time;
    private readonly Platform? _platform;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pending = new();

    public RoutineRunner(Time time) => _time = time;

    /// <summary>A runner whose failing routines go to the platform's error log.</summary>
    public RoutineRunner(Platform platform) : this(platform.Time) => _platform = platform;

    public int Count => _routines.Count + _pending.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The first step runs at once, as the caller expects of a started routine.
        if (Advance(routine)) _pending.Add(routine);
        else routine.IsFinished = true;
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
        var frame = _time.FrameCount;
        var now = _time.UnscaledTime;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.WaitsForEndOfFrame != endOfFrame || !r.Owner.IsActiveAndEnabled) continue;
            if (r.ResumeFrame > frame || r.ResumeAt > now) continue;
            if (!Advance(r)) r.IsFinished = true;
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    private bool Advance(Routine r)
    {
        if (r.IsFinished) return false;
        try
        {
            if (!r.Body.MoveNext()) return false;
        }
        catch (Exception e) when (_platform is { CatchStepExceptions: true })
        {
            _platform.ReportException(e, $"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}'");
            return false;
        }
        var current = r.Body.Current;
        r.WaitsForEndOfFrame = current is WaitForEndOfFrame;
        r.ResumeFrame = r.WaitsForEndOfFrame ? _time.FrameCount : _time.FrameCount + 1;
        r.ResumeAt = current is WaitForSeconds w ? _time.UnscaledTime + w.Seconds : 0;
        return true;
    }
}
