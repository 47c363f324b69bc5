namespace Veltrane.Engine.Rendering;

public enum MaterialValueKind
{
    Float,
    Int,
    Color,
}

/// <summary>One named shader property's value.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, float Float, int Int, Color Color)
{
    public static MaterialValue Of(float v) => new(MaterialValueKind.Float, v, 0, default);
    public static MaterialValue Of(int v) => new(MaterialValueKind.Int, v, v, default);
    public static MaterialValue Of(Color v) => new(MaterialValueKind.Color, 0, 0, v);
}

/// <summary>A shader and the named properties it reads. <see cref="Version"/> moves on every write.</summary>
public sealed class Material
{
    private readonly Dictionary<string, MaterialValue> _properties;

    public Material(string name, string shader)
    {
        Name = name;
        Shader = shader;
        _properties = new Dictionary<string, MaterialValue>(StringComparer.Ordinal);
    }

    private Material(Material source)
    {
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        _properties = new Dictionary<string, MaterialValue>(source._properties, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>The shader's resource name, resolved by the renderer.</summary>
    public string Shader { get; }

    /// <summary>The picture the shader samples as its main texture, if any.</summary>
    public Texture2D? MainTexture { get; set; }

    public int Version { get; private set; }

    public IReadOnlyDictionary<string, MaterialValue> Properties => _properties;

    /// <summary>A copy that renders and changes independently of this material.</summary>
    public Material Instantiate() => new(this);

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetColor(string name, Color value) => Set(name, MaterialValue.Of(value));

    public void SetFloat(string name, float value) => Set(name, MaterialValue.Of(value));

    public void SetInt(string name, int value) => Set(name, MaterialValue.Of(value));

    public Color GetColor(string name) => _properties.TryGetValue(name, out var v) ? v.Color : default;

    public float GetFloat(string name) => _properties.TryGetValue(name, out var v) ? (v.Kind == MaterialValueKind.Int ? v.Int : v.Float) : 0f;

    public int GetInt(string name) => _properties.TryGetValue(name, out var v) ? (v.Kind == MaterialValueKind.Int ? v.Int : (int)v.Float) : 0;

    private void Set(string name, MaterialValue value)
    {
        _properties[name] = value;
        Version++;
    }
}
