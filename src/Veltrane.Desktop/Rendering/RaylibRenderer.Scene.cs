/*
 * Draws the background and the meshes into the scene target, optionally filling the
 * normals-and-depth texture in the same draw. DrawScene binds and clears the target, stores the
 * camera's matrices in _view and _projection, and calls DrawMeshes, which reads them. Each mesh
 * goes through Gpu, which uploads or refreshes its buffers and stamps the frame; SweepUnusedMeshes
 * later frees those whose stamp is old. EnsureTargets must have made the scene target beforehand.
 */
using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Mesh = Veltrane.Engine.Rendering.Mesh;
using Material = Veltrane.Engine.Rendering.Material;

namespace Veltrane.Desktop.Rendering;

// The scene pass: background, then meshes. While normals are asked for, the meshes' shaders are
// compiled with NORMALS and the same draw writes view-space normal and depth to a second target.
public sealed partial class RaylibRenderer
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const string FallbackShader = "flat";
    /// <summary>
    /// Both the interval between sweeps and the age that frees a mesh, so buffers go after 300 to
    /// 599 idle frames: last drawn at frame 310, a mesh is 290 old at 600 and stays, then is freed
    /// at 900.
    /// </summary>
    private const long UnusedMeshFrames = 300;

    private readonly List<Mesh> _unusedMeshes = new();
    private Matrix4x4 _view;
    private Matrix4x4 _projection;

    private static readonly string[] MeshDefines = { "NORMALS" };

    private void DrawScene(Background? background, bool normals)
    {
        var target = _sceneTarget!;
        Raylib.BeginTextureMode(target.Target);
        if (normals)
        {
            AttachNormals();
            // Both targets clear to zero: depth 0 marks pixels without geometry.
            Rlgl.ActiveDrawBuffers(2);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Back to one output, so that the background cannot write into the normals texture and
            // its pixels keep depth 0.
            Rlgl.ActiveDrawBuffers(1);
        }
        else
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        }
        if (background is not null && Program(background.Material.Shader) is { } program)
        {
            Raylib.BeginShaderMode(program.Shader);
            ApplyMaterial(program, background.Material);
            program.Set(program.Location("resolution"), new Vector2(target.Width, target.Height));
            Raylib.DrawRectangle(0, 0, target.Width, target.Height, RlColor.White);
            Raylib.EndShaderMode();
        }
        if (_drawList.Camera is { } camera)
        {
            _view = CameraMatrices.View(camera);
            _projection = CameraMatrices.Projection(camera, (float)target.Width / target.Height);
            if (normals) Rlgl.ActiveDrawBuffers(2);
            DrawMeshes(normals);
            if (normals) Rlgl.ActiveDrawBuffers(1);
        }
        Raylib.EndTextureMode();
        // Runs after the draw, when this frame's meshes already carry the current frame number and
        // cannot be swept.
        SweepUnusedMeshes();
    }

    private void DrawMeshes(bool normals)
    {
        LastDrawCount = 0;
        if (_drawList.Meshes.Count == 0) return;
        // Anything batched so far was meant for the 2D matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(CameraMatrices.ToRaylib(_projection));
        Rlgl.SetMatrixModelView(CameraMatrices.ToRaylib(_view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Culls what GL counts as front faces, so the triangles that remain are those wound
        // clockwise on screen. Raylib's usual back-face setting is restored after the loop for
        // later drawing.
        Rlgl.SetCullFace(CullFront);
        var cameraPosition = _drawList.Camera!.Transform.Position;
        var variant = normals ? 1 : 0;
        var worldToView = CameraMatrices.ToRaylib(_view);
        for (var i = 0; i < _drawList.Meshes.Count; i++)
        {
            var renderer = _drawList.Meshes[i];
            // The fallback is asked for in the same variant, so a mesh with a broken shader still
            // writes its normal and depth. If that fails too, the mesh is skipped and not counted.
            var program = Program(renderer.Material.Shader, variant, MeshDefines) ?? Program(FallbackShader, variant, MeshDefines);
            if (program is null) continue;
            ApplyMaterial(program, renderer.Material);
            program.Set(program.Location("viewPos"), cameraPosition);
            if (normals) program.Set(program.Location("worldToView"), worldToView);
            var mesh = Gpu(renderer.Mesh);
            Raylib.DrawMesh(mesh.Native, program.Material, CameraMatrices.ToRaylib(renderer.Transform.LocalToWorld));
            LastDrawCount++;
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Every named property of the material as a uniform of the same name.</summary>
    private static void ApplyMaterial(ShaderProgram program, Material material)
    {
        // The concrete dictionary enumerates without allocating; the interface would box its enumerator.
        if (material.Properties is Dictionary<string, MaterialValue> properties)
        {
            foreach (var (name, value) in properties) ApplyValue(program, name, value);
            return;
        }
        foreach (var (name, value) in material.Properties) ApplyValue(program, name, value);
    }

    /// <summary>
    /// A kind other than these three sets nothing. GL keeps uniforms in the program, so a property
    /// that a material does not name retains the value last set there.
    /// </summary>
    private static void ApplyValue(ShaderProgram program, string name, MaterialValue value)
    {
        var location = program.Location(name);
        switch (value.Kind)
        {
            case MaterialValueKind.Float:
                program.Set(location, value.Float);
                break;
            case MaterialValueKind.Int:
                program.Set(location, value.Int);
                break;
            case MaterialValueKind.Color:
                program.Set(location, value.Color);
                break;
        }
    }

    /// <summary>
    /// The map is keyed by mesh, so renderers sharing one share its buffers. A differing Version
    /// rewrites them in place, and only that counts as a refresh, not the first upload.
    /// </summary>
    private GpuMesh Gpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = GpuMesh.Upload(mesh);
            _meshes[mesh] = gpu;
        }
        else if (gpu.UploadedVersion != mesh.Version)
        {
            gpu.Refresh();
            MeshRefreshCount++;
        }
        gpu.LastDrawnFrame = FrameCount;
        return gpu;
    }

    // A mesh no renderer has drawn for a while (replaced or destroyed) gives its buffers back.
    private void SweepUnusedMeshes()
    {
        if (FrameCount % UnusedMeshFrames != 0) return;
        // Collected first and removed afterwards, so the map is not changed while it is being
        // enumerated.
        foreach (var (mesh, gpu) in _meshes)
            if (FrameCount - gpu.LastDrawnFrame >= UnusedMeshFrames) _unusedMeshes.Add(mesh);
        foreach (var mesh in _unusedMeshes)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
        // The list is reused; entries left in it would be looked up again at the next sweep, after
        // their removal from the map, and would keep the meshes alive.
        _unusedMeshes.Clear();
    }
}
