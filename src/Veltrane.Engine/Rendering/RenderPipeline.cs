namespace Veltrane.Engine.Rendering;

/// <summary>Extra inputs a render pass asks the renderer to produce.</summary>
[Flags]
public enum PassInput
{
    None = 0,
    Depth = 1,
    Normal = 2,
    Color = 4,
    Motion = 8,
}

/// <summary>A pass queued by a renderer feature; the renderer produces the inputs it requests.</summary>
public abstract class RenderPass
{
    public PassInput Input { get; private set; }

    public void ConfigureInput(PassInput input) => Input = input;

    public abstract void Execute(IRenderContext context);
}

/// <summary>What a pass or feature sees of the renderer drawing the current camera.</summary>
public interface IRenderContext
{
    Camera Camera { get; }

    void EnqueuePass(RenderPass pass);
}

/// <summary>A pipeline extension that queues passes for every camera the renderer draws, every frame.</summary>
public abstract class RendererFeature
{
    public abstract void Create();

    public abstract void AddRenderPasses(IRenderContext context);
}

/// <summary>Settings of the render pipeline.</summary>
public sealed class RenderPipelineSettings
{
    private float _renderScale = 1f;

    /// <summary>Multiplier of the rendering resolution; 1 is the full window.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    /// <summary>The highest render scale the renderer may use whatever the setting (a battery saver); null is no cap.</summary>
    public float? RenderScaleCap { get; set; }

    /// <summary>A second cap, held by a power budget; the lower of the two caps wins. Null is none.</summary>
    public float? PowerRenderScaleCap { get; set; }

    /// <summary>The render scale the user's own choices draw at (the setting, a battery saver's cap), before any power budget.</summary>
    public float ChosenRenderScale => Capped(_renderScale, RenderScaleCap);

    /// <summary>The render scale the renderer draws at: the setting held to the caps.</summary>
    public float EffectiveRenderScale => Capped(ChosenRenderScale, PowerRenderScaleCap);

    /// <summary>Effects the renderer leaves out whatever asks for them (a power budget); the settings that ask stay as they are.</summary>
    public SheddableEffects Shed { get; set; }

    private static float Capped(float scale, float? cap) => cap is { } c && c < scale ? Math.Max(c, 0.1f) : scale;

    public List<RendererFeature> Features { get; } = new();

    public PostProcessProfile PostProcess { get; set; } = new();

    public void AddFeature(RendererFeature feature)
    {
        feature.Create();
        Features.Add(feature);
    }
}
