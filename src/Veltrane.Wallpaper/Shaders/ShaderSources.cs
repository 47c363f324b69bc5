using System.Collections.Concurrent;

namespace Veltrane.Wallpaper.Shaders;

/// <summary>The wallpaper's GLSL sources, embedded in this assembly as "Veltrane.Shaders.&lt;file&gt;".</summary>
public static class ShaderSources
{
    private const string Prefix = "Veltrane.Shaders.";
    private static readonly ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>Every embedded shader file name, such as "shape.vs.glsl".</summary>
    public static IReadOnlyList<string> Names { get; } = typeof(ShaderSources).Assembly
        .GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>The text of one shader file, such as "shape.vs.glsl"; null when there is none of that name.</summary>
    public static string? Find(string fileName) =>
        Cache.TryGetValue(fileName, out var text) ? text : Load(fileName);

    /// <summary>The text of one shader file; throws when there is none of that name.</summary>
    public static string Get(string fileName) =>
        Find(fileName) ?? throw new KeyNotFoundException($"No embedded shader named '{fileName}'.");

    private static string? Load(string fileName)
    {
        using var stream = typeof(ShaderSources).Assembly.GetManifestResourceStream(Prefix + fileName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        Cache[fileName] = text;
        return text;
    }
}
