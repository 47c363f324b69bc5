using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Particles;
using EngineCamera = Veltrane.Engine.Rendering.Camera;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Draws the particles of the scene's emitters as camera-facing soft glowing points, added onto the
/// scene target: every particle becomes a quad in one dynamic mesh, written on the CPU each frame
/// and drawn in one call (one per 16,383 particles). The depth test hides particles behind the
/// shape; they do not write depth themselves. Buffers grow when more particles appear and are
/// reused, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    public const string ShaderName = "particle";

    // 16-bit indices reach 65,535 vertices: four a quad.
    private const int MaxQuadsPerDraw = 65535 / 4;
    private const int FirstCapacity = 2048;

    /// <summary>The quad is this many times the particle's size, so its glow has room.</summary>
    private const float GlowSpread = 3f;

    /// <summary>Seconds over which a particle fades in at birth and out before death.</summary>
    private const float FadeIn = 0.4f;
    private const float FadeOut = 1.2f;

    /// <summary>A little more than the quad, for the rounding between the camera's axes and the view's.</summary>
    private const float MarkSlack = 1.02f;

    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Func<string, string?> _shaderSource;
    private readonly Log _log;
    private ShaderProgram? _program;
    private bool _programTried;
    private Raylib_cs.Mesh _mesh;
    private int _capacity;

    public ParticleBatch(Func<string, string?> shaderSource, Log log)
    {
        _shaderSource = shaderSource;
        _log = log;
    }

    public int LastDrawCalls { get; private set; }

    public int LastParticleCount { get; private set; }

    /// <summary>Adds the particles of <paramref name="emitters"/> to the bound target, seen through <paramref name="camera"/>.</summary>
    /// <param name="drawn">Where on the window each particle's quad lies is marked in it.</param>
    public void Draw(IReadOnlyList<ParticleEmitter> emitters, EngineCamera camera, Matrix4x4 view, Matrix4x4 projection, DrawnCells? drawn = null)
    {
        LastDrawCalls = 0;
        LastParticleCount = 0;
        var total = 0;
        for (var i = 0; i < emitters.Count; i++) total += emitters[i].ParticleCount;
        if (total == 0 || Program() is not { } program) return;
        EnsureCapacity(Math.Min(total, MaxQuadsPerDraw));

        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(CameraMatrices.ToRaylib(projection));
        Rlgl.SetMatrixModelView(CameraMatrices.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        // Colour adds, and so does alpha: the scene's glow mask, which the core raises so the bloom takes it.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOne, GlOne, GlOne, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);

        var filled = 0;
        for (var e = 0; e < emitters.Count; e++)
        {
            var living = emitters[e].Living;
            for (var i = 0; i < living.Length; i++)
            {
                Write(filled++, living[i], right, up);
                drawn?.MarkSquare(Vector3.Transform(living[i].Position, view), living[i].Size * 0.5f * GlowSpread * MarkSlack, projection);
                if (filled == _capacity)
                {
                    Flush(program, filled);
                    filled = 0;
                }
            }
        }
        if (filled > 0) Flush(program, filled);
        LastParticleCount = total;

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void Write(int quad, in Particle p, Vector3 right, Vector3 up)
    {
        var half = p.Size * 0.5f * GlowSpread;
        var r = right * half;
        var u = up * half;
        var v = (Vector3*)_mesh.Vertices + quad * 4;
        v[0] = p.Position - r - u;
        v[1] = p.Position + r - u;
        v[2] = p.Position + r + u;
        v[3] = p.Position - r + u;

        var age = p.StartLifetime - p.RemainingLifetime;
        var fade = Math.Clamp(age / FadeIn, 0f, 1f) * Math.Clamp(p.RemainingLifetime / FadeOut, 0f, 1f);
        var c = p.Color;
        var rgba = new Color32Bytes(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * fade));
        var colors = (Color32Bytes*)_mesh.Colors + quad * 4;
        colors[0] = rgba;
        colors[1] = rgba;
        colors[2] = rgba;
        colors[3] = rgba;
    }

    private void Flush(ShaderProgram program, int quads)
    {
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, quads * 4 * sizeof(Vector3), 0);
        // Buffer slot 3 holds the vertex colours.
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, quads * 4 * 4, 0);
        var part = _mesh;
        part.TriangleCount = quads * 2;
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Identity);
        LastDrawCalls++;
    }

    private ShaderProgram? Program()
    {
        if (_programTried) return _program;
        _programTried = true;
        var vertex = _shaderSource(ShaderName + ".vs.glsl");
        var fragment = _shaderSource(ShaderName + ".fs.glsl");
        string? error = $"no source for the shader '{ShaderName}'";
        if (vertex is not null && fragment is not null) _program = ShaderProgram.Load(ShaderName, vertex, fragment, out error);
        if (_program is null) _log.Error($"RENDERER : {error}; particles are not drawn");
        return _program;
    }

    private void EnsureCapacity(int quads)
    {
        if (quads <= _capacity) return;
        var capacity = Math.Min(MaxQuadsPerDraw, Math.Max(FirstCapacity, (int)BitOperations.RoundUpToPowerOf2((uint)quads)));
        Unload();
        var vertices = capacity * 4;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertices,
            TriangleCount = capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector2))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * 6 * sizeof(ushort))),
        };
        var uv = (Vector2*)mesh.TexCoords;
        for (var q = 0; q < capacity; q++)
        {
            uv[q * 4] = new Vector2(0, 0);
            uv[q * 4 + 1] = new Vector2(1, 0);
            uv[q * 4 + 2] = new Vector2(1, 1);
            uv[q * 4 + 3] = new Vector2(0, 1);
            var b = (ushort)(q * 4);
            var ix = mesh.Indices + q * 6;
            ix[0] = b;
            ix[1] = (ushort)(b + 1);
            ix[2] = (ushort)(b + 2);
            ix[3] = b;
            ix[4] = (ushort)(b + 2);
            ix[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacity = capacity;
    }

    private void Unload()
    {
        if (_capacity == 0) return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _capacity = 0;
    }

    public void Dispose()
    {
        Unload();
        _program?.Dispose();
        _program = null;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private readonly record struct Color32Bytes(byte R, byte G, byte B, byte A);
}
