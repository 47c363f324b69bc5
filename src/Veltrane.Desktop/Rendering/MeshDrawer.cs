using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Draws the collected meshes for the collected camera into the bound target, each with its
/// material's program (the flat one where that is missing) and main texture.
/// </summary>
internal sealed class MeshDrawer
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const string FallbackShader = "flat";

    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly TriangleFacing _facing = new();

    public MeshDrawer(ShaderLibrary shaders, MeshCache meshes, TextureCache textures)
    {
        _shaders = shaders;
        _meshes = meshes;
        _textures = textures;
    }

    /// <summary>Whether only the triangles that may face the camera are sent; off only to check that this changes no pixel.</summary>
    public bool FacingOnly { get; set; } = true;

    /// <summary>Triangles sent by the last call.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Mesh renderers drawn by the last call.</summary>
    public int LastDrawCount { get; private set; }

    /// <param name="drawn">Where on the window each drawn mesh's bounds lie are marked in it.</param>
    public void Draw(SceneDrawList list, float aspect, long frame, DrawnCells drawn)
    {
        LastDrawCount = 0;
        LastTriangleCount = 0;
        if (list.Camera is not { } camera || list.Meshes.Count == 0) return;
        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera, aspect);
        // Anything batched so far was meant for the 2D matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(CameraMatrices.ToRaylib(projection));
        Rlgl.SetMatrixModelView(CameraMatrices.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var cameraPosition = camera.Transform.Position;
        for (var i = 0; i < list.Meshes.Count; i++)
        {
            var renderer = list.Meshes[i];
            var program = _shaders.Get(renderer.Material.Shader) ?? _shaders.Get(FallbackShader);
            if (program is null) continue;
            MaterialUniforms.Apply(program, renderer.Material);
            SetMainTexture(program, renderer.Material.MainTexture);
            program.Set(program.Location(ShaderUniforms.Mesh.ViewPosition), cameraPosition);
            var mesh = _meshes.Get(renderer.Mesh, frame);
            var localToWorld = renderer.Transform.LocalToWorld;
            var native = mesh.Native;
            if (Matrix4x4.Invert(localToWorld, out var worldToLocal))
            {
                // Found once for both: the drawn cells' silhouettes and the cut to the triangles facing the eye.
                _facing.Find(renderer.Mesh, Vector3.Transform(cameraPosition, worldToLocal));
                drawn.MarkMesh(renderer.Mesh, localToWorld * view * projection, _facing);
                native.TriangleCount = FacingOnly ? mesh.Keep(_facing.Kept) : mesh.KeepAll();
            }
            else
            {
                drawn.MarkAll();
                native.TriangleCount = mesh.KeepAll();
            }
            LastTriangleCount += native.TriangleCount;
            if (native.TriangleCount > 0) Raylib.DrawMesh(native, program.Material, CameraMatrices.ToRaylib(localToWorld));
            LastDrawCount++;
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    // The program's material is shared by every mesh drawn with it, so a mesh without a texture resets it.
    private unsafe void SetMainTexture(ShaderProgram program, Veltrane.Engine.Rendering.Texture2D? texture) =>
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is { IsDestroyed: false } t ? _textures.Get(t) : TextureCache.White;
}
