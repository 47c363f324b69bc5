using System.Collections.Concurrent;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The renderer's own GLSL (the post chain, the occlusion and the flat fallback), embedded in this
/// assembly as "Veltrane.Desktop.Shaders.&lt;file&gt;"; a scene's shaders come from the scene's assembly.
/// </summary>
public static class RendererShaders
{
    private const string Prefix = "Veltrane.Desktop.Shaders.";
    private static readonly ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>Every embedded shader file name, such as "final.fs.glsl".</summary>
    public static IReadOnlyList<string> Names { get; } = typeof(RendererShaders).Assembly
        .GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..])
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>The text of one shader file, such as "final.fs.glsl"; null when there is none of that name.</summary>
    public static string? Find(string fileName)
    {
        if (Cache.TryGetValue(fileName, out var text)) return text;
        using var stream = typeof(RendererShaders).Assembly.GetManifestResourceStream(Prefix + fileName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        text = reader.ReadToEnd();
        Cache[fileName] = text;
        return text;
    }

    /// <summary>The text of one shader file; throws when there is none of that name.</summary>
    public static string Get(string fileName) =>
        Find(fileName) ?? throw new KeyNotFoundException($"No embedded renderer shader named '{fileName}'.");
}
