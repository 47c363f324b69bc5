namespace Veltrane.Engine.Rendering;

/// <summary>A post effect's settings; applied only while <see cref="Active"/>.</summary>
public abstract class VolumeOverride
{
    public bool Active { get; set; }
}

/// <summary>Bright parts of the frame bleed light around them.</summary>
public sealed class Bloom : VolumeOverride
{
    /// <summary>Brightness (0–1 of the frame's range) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.7f;

    /// <summary>Strength of the added glow.</summary>
    public float Intensity { get; set; } = 1.0f;

    /// <summary>How far the glow spreads, 0–1.</summary>
    public float Scatter { get; set; } = 0.7f;
}

/// <summary>Colour channels split apart towards the frame's edges.</summary>
public sealed class ChromaticAberration : VolumeOverride
{
    /// <summary>Strength of the split, 0–1.</summary>
    public float Intensity { get; set; } = 0.5f;
}

/// <summary>The post-processing profile: a set of overrides, at most one of each kind.</summary>
public sealed class PostProcessProfile
{
    private readonly List<VolumeOverride> _overrides = new();

    public IReadOnlyList<VolumeOverride> Overrides => _overrides;

    public T Add<T>(T item) where T : VolumeOverride
    {
        _overrides.RemoveAll(o => o.GetType() == typeof(T));
        _overrides.Add(item);
        return item;
    }

    public bool TryGet<T>(out T item) where T : VolumeOverride
    {
        foreach (var o in _overrides)
        {
            if (o is T t)
            {
                item = t;
                return true;
            }
        }
        item = null!;
        return false;
    }
}
