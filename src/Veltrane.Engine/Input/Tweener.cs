using System.Runtime.ExceptionServices;

namespace Veltrane.Engine.Input;

/// <summary>One running float tween. Its <see cref="Value"/> is what the progress callback reads.</summary>
public sealed class FloatTween
{
    internal FloatTween(string key, float from, float to, float duration, Func<float, float> easing,
        Action<FloatTween> onProgress, Action<FloatTween>? onComplete)
    {
        Key = key;
        From = from;
        To = to;
        Duration = duration;
        Easing = easing;
        OnProgress = onProgress;
        OnComplete = onComplete;
        Value = from;
    }

    public string Key { get; }

    public float From { get; }

    public float To { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; }

    public Func<float, float> Easing { get; }

    public Action<FloatTween> OnProgress { get; }

    public Action<FloatTween>? OnComplete { get; }

    // Summed in double so that n frames of 1/n s end a one-second tween in frame n, not n + 1.
    private double _elapsed;

    /// <summary>Seconds of frame time this tween has run.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Uneased progress, 0 to 1.</summary>
    public float Progress => Duration <= 0f ? 1f : (float)Math.Min(_elapsed / Duration, 1.0);

    /// <summary>The eased value between <see cref="From"/> and <see cref="To"/>.</summary>
    public float Value { get; private set; }

    /// <summary>False once finished, removed or replaced by another tween of its key.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Moves on by <paramref name="deltaTime"/>; true when it reached its end.</summary>
    internal bool Step(float deltaTime)
    {
        _elapsed += deltaTime;
        var p = Progress;
        Value = p >= 1f ? To : From + (To - From) * Easing(p);
        return p >= 1f;
    }
}

/// <summary>
/// Keyed float tweens advanced with the frame time after every per-frame step. A key names at most
/// one running tween: starting a key that runs replaces its tween, and removing a key stops its tween
/// where it is, without moving it to the end and without its completion.
/// </summary>
public sealed class Tweener : IFrameService
{
    private readonly Dictionary<string, FloatTween> _byKey = new(StringComparer.Ordinal);
    private readonly List<FloatTween> _running = new();

    // Callbacks may start or remove tweens while a frame advances them, so each frame walks a copy.
    private readonly List<FloatTween> _stepping = new();

    public FramePhase Phase => FramePhase.AfterUpdate;

    public int Count => _running.Count;

    /// <summary>The platform's tweener, a frame service every platform adds when it is made.</summary>
    public static Tweener For(Platform platform) =>
        platform.GetService<Tweener>() ?? throw new InvalidOperationException("The platform has no tweener.");

    /// <summary>
    /// Starts a tween from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// seconds. Each frame sets its value and then calls <paramref name="onProgress"/>; at the end the value
    /// is exactly <paramref name="to"/> and <paramref name="onComplete"/> runs after the last progress call.
    /// </summary>
    public FloatTween Tween(string key, float from, float to, float duration, Func<float, float> easing,
        Action<FloatTween> onProgress, Action<FloatTween>? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(easing);
        ArgumentNullException.ThrowIfNull(onProgress);
        Remove(key);
        var tween = new FloatTween(key, from, to, float.IsFinite(duration) ? duration : 0f, easing, onProgress, onComplete);
        _byKey.Add(key, tween);
        _running.Add(tween);
        return tween;
    }

    /// <summary>Stops the tween of <paramref name="key"/> where it is; its completion does not run.</summary>
    public bool Remove(string key)
    {
        if (!_byKey.Remove(key, out var tween)) return false;
        tween.IsRunning = false;
        _running.Remove(tween);
        return true;
    }

    public bool IsRunning(string key) => _byKey.ContainsKey(key);

    public FloatTween? Get(string key) => _byKey.GetValueOrDefault(key);

    public void Advance(Platform platform) => Update(platform.Time.DeltaTime);

    /// <summary>
    /// Advances every running tween by <paramref name="deltaTime"/> seconds. A callback that throws
    /// ends its own tween; the others still advance, and the first error is rethrown afterwards.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_running.Count == 0) return;
        _stepping.Clear();
        _stepping.AddRange(_running);
        ExceptionDispatchInfo? failure = null;
        foreach (var tween in _stepping)
        {
            if (!tween.IsRunning) continue;
            try
            {
                var finished = tween.Step(deltaTime);
                tween.OnProgress(tween);
                if (!finished || !tween.IsRunning) continue;
                Remove(tween.Key);
                tween.OnComplete?.Invoke(tween);
            }
            catch (Exception e)
            {
                if (tween.IsRunning) Remove(tween.Key);
                failure ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        _stepping.Clear();
        failure?.Throw();
    }
}

public static class TweenerPlatformExtensions
{
    /// <summary>The platform's tweener; see <see cref="Tweener.For"/>.</summary>
    public static Tweener Tweens(this Platform platform) => Tweener.For(platform);
}
