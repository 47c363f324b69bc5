using Veltrane.Engine.Particles;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// What a renderer draws of a scene this frame: the main camera, the first active background and
/// every active mesh renderer and particle emitter in scene order, with the passes the pipeline's features queue for
/// that camera. Every renderer collects through one of these, so they agree on what a frame holds;
/// the lists are reused, so collecting allocates nothing.
/// </summary>
public sealed class SceneDrawList
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<RenderPass> _passes = new();
    private readonly List<ParticleEmitter> _emitters = new();

    public Camera? Camera { get; private set; }

    public Background? Background { get; private set; }

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    /// <summary>The active particle emitters, in scene order.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The passes queued in the last <see cref="RunFeatures"/>, in the order they ran.</summary>
    public IReadOnlyList<RenderPass> Passes => _passes;

    /// <summary>Whether a pass of the last <see cref="RunFeatures"/> asked for scene normals.</summary>
    public bool NormalsRequested { get; private set; }

    public void Collect(Scene scene)
    {
        _meshes.Clear();
        _emitters.Clear();
        Camera = null;
        Background = null;
        var components = scene.Components();
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    _meshes.Add(r);
                    break;
                case ParticleEmitter e when e.IsActiveAndEnabled:
                    _emitters.Add(e);
                    break;
                case Background bg when Background is null && bg.IsActiveAndEnabled:
                    Background = bg;
                    break;
                case Camera { IsMain: true } c when Camera is null && c.IsActiveAndEnabled:
                    Camera = c;
                    break;
            }
        }
    }

    /// <summary>Call from the context's <see cref="IRenderContext.EnqueuePass"/>.</summary>
    public void Enqueue(RenderPass pass) => _passes.Add(pass);

    /// <summary>
    /// Lets every feature queue its passes for the collected camera through <paramref name="context"/>
    /// (which hands them to <see cref="Enqueue"/>), then runs them; nothing runs without a camera.
    /// </summary>
    public void RunFeatures(RenderPipelineSettings pipeline, IRenderContext context)
    {
        _passes.Clear();
        NormalsRequested = false;
        if (Camera is null) return;
        var features = pipeline.Features;
        for (var i = 0; i < features.Count; i++)
            features[i].AddRenderPasses(context);
        for (var i = 0; i < _passes.Count; i++)
        {
            NormalsRequested |= (_passes[i].Input & PassInput.Normal) != 0;
            _passes[i].Execute(context);
        }
    }

    /// <summary>Forgets the camera once the frame is drawn, so a pass cannot reach it between frames.</summary>
    public void EndFrame() => Camera = null;
}
