using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Look;

/// <summary>Makes the renderer produce its depth-and-normals texture every frame, so shaders can sample scene normals.</summary>
public sealed class EnableDepthNormals : RendererFeature
{
    public EnableDepthNormalsPass? m_SSAOPass;

    public override void Create() => m_SSAOPass ??= new EnableDepthNormalsPass();

    public override void AddRenderPasses(IRenderContext context)
    {
        var pass = m_SSAOPass ??= new EnableDepthNormalsPass();
        pass.ConfigureInput(PassInput.Normal);
        context.EnqueuePass(pass);
    }
}

/// <summary>A pass that draws nothing; queuing it is what asks for the normals.</summary>
public sealed class EnableDepthNormalsPass : RenderPass
{
    public bool Setup(IRenderContext renderer)
    {
        ConfigureInput(PassInput.Normal);
        return true;
    }

    public override void Execute(IRenderContext context) { }
}
