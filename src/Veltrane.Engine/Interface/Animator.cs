using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// An animation controller that takes named triggers: each trigger starts its clip, which reports its
/// progress 0–1 every frame until its duration has passed. A trigger without a clip is only recorded.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Clip> _clips = new();
    private Clip? _playing;
    private float _time;

    /// <summary>The last trigger received.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Triggers received so far.</summary>
    public int TriggerCount { get; private set; }

    public bool IsPlaying => _playing is not null;

    /// <summary>The clip of <paramref name="trigger"/>: <paramref name="begin"/> when it starts, then <paramref name="apply"/> with the progress.</summary>
    public void AddClip(string trigger, float duration, Action<float> apply, Action? begin = null) =>
        _clips[trigger] = new Clip(duration, apply, begin);

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        TriggerCount++;
        if (!_clips.TryGetValue(trigger, out var clip)) return;
        clip.Begin?.Invoke();
        _playing = clip;
        _time = 0f;
        if (clip.Duration <= 0f || !IsActiveAndEnabled) Finish();
    }

    protected internal override void OnUpdate()
    {
        if (_playing is null) return;
        _time += Platform.Time.UnscaledDeltaTime;
        if (_time >= _playing.Duration) Finish();
        else _playing.Apply(_time / _playing.Duration);
    }

    /// <summary>Jumps the playing clip to its end.</summary>
    public void Finish()
    {
        var clip = _playing;
        _playing = null;
        clip?.Apply(1f);
    }

    private sealed record Clip(float Duration, Action<float> Apply, Action? Begin);
}
