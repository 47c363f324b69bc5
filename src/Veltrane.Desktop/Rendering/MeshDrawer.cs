using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Draws the collected meshes for the collected camera into the bound target: each with its
/// material's program (the flat one where that is missing) and main texture, or every one with a
/// single program.
/// </summary>
internal sealed class MeshDrawer
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const string FallbackShader = "flat";

    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;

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

    /// <param name="only">A program for every mesh instead of their materials' (their uniforms unset).</param>
    /// <param name="drawn">Where on the window each drawn mesh's bounds lie are marked in it.</param>
    public void Draw(SceneDrawList list, float aspect, long frame, DrawnCells? drawn = null, ShaderProgram? only = null)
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
        var worldToView = CameraMatrices.ToRaylib(view);
        for (var i = 0; i < list.Meshes.Count; i++)
        {
            var renderer = list.Meshes[i];
            var program = only;
            if (program is null)
            {
                program = _shaders.Get(renderer.Material.Shader) ?? _shaders.Get(FallbackShader);
                if (program is null) continue;
                MaterialUniforms.Apply(program, renderer.Material);
                SetMainTexture(program, renderer.Material.MainTexture);
                program.Set(program.Location("viewPos"), cameraPosition);
            }
            else
            {
                program.Set(program.Location("worldToView"), worldToView);
            }
            var mesh = _meshes.Get(renderer.Mesh, frame);
            var localToWorld = renderer.Transform.LocalToWorld;
            var invertible = Matrix4x4.Invert(localToWorld, out var worldToLocal);
            var eye = Vector3.Transform(cameraPosition, worldToLocal);
            // The drawn cells find which way each triangle faces anyway; the cut then keeps exactly those facing the eye.
            var facingKnown = false;
            if (drawn is not null)
            {
                if (invertible) facingKnown = drawn.MarkMesh(renderer.Mesh, localToWorld * view * projection, eye);
                else drawn.MarkAll();
            }
            var native = mesh.Native;
            native.TriangleCount = !FacingOnly || !invertible ? mesh.KeepAll()
                : facingKnown ? mesh.Keep(drawn!.LastFacing)
                : mesh.KeepFacing(eye);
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
