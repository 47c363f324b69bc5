using System.Numerics;
using Raylib_cs;
using EngineColor = Veltrane.Engine.Rendering.Color;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// A compiled shader with its uniform locations, looked up once per name, and the raylib material
/// that draws meshes with it.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Raylib_cs.Material _material;

    private ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public string Name { get; }

    public Shader Shader { get; private set; }

    public Raylib_cs.Material Material => _material;

    /// <summary>Compiles a program; null, with the reason, when the driver rejects it.</summary>
    public static ShaderProgram? Load(string name, string vertexSource, string fragmentSource, out string? error)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"the shader '{name}' did not compile or link (raylib's log has the driver's message)";
            return null;
        }
        error = null;
        return new ShaderProgram(name, shader);
    }

    /// <summary>The uniform's location, or −1 when the program has no such active uniform.</summary>
    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var location)) return location;
        location = Raylib.GetShaderLocation(Shader, uniform);
        _locations[uniform] = location;
        return location;
    }

    public void Set(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Float);
    }

    public void Set(int location, int value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Int);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec2);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec4);
    }

    public void Set(int location, EngineColor value)
    {
        if (location < 0) return;
        var v = new Vector4(value.r, value.g, value.b, value.a);
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec4);
    }

    public void Set(int location, Matrix4x4 raylibMatrix)
    {
        if (location >= 0) Raylib.SetShaderValueMatrix(Shader, location, raylibMatrix);
    }

    /// <summary>Binds a texture to a sampler for the next batch draw; call inside the shader's mode.</summary>
    public void Set(int location, Texture2D texture)
    {
        if (location >= 0) Raylib.SetShaderValueTexture(Shader, location, texture);
    }

    public void Dispose()
    {
        if (Shader.Id == 0) return;
        // The material's maps are ours; the shader is unloaded here, not through the material.
        Raylib.MemFree(_material.Maps);
        _material = default;
        Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
