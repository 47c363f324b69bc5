using System.Text;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Compiled programs by shader name and variant, compiled on first use and kept; a shader that
/// cannot be compiled is logged once and answers null from then on.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private const string PostVertex = "post.vs.glsl";

    private readonly Func<string, string?> _source;
    private readonly Log _log;
    private readonly Dictionary<(string name, string? included, int variant), ShaderProgram?> _programs = new();

    /// <param name="source">The text of a shader file by name ("final.fs.glsl"), or null when there is none.</param>
    public ShaderLibrary(Func<string, string?> source, Log log)
    {
        _source = source;
        _log = log;
    }

    public ShaderProgram? Get(string name) => Get(name, 0, Array.Empty<string>());

    /// <summary>
    /// A variant of a shader: each set bit of <paramref name="variant"/> defines the matching name of
    /// <paramref name="defines"/> after the version line, so code for an unused effect is not even compiled.
    /// </summary>
    public ShaderProgram? Get(string name, int variant, string[] defines) => Get(name, null, null, variant, defines);

    /// <summary>
    /// A variant of a shader with another shader's fragment source placed ahead of its own vertex
    /// source after <paramref name="includeDefines"/>: a pass that takes over another's work and works it
    /// out per vertex (the backdrop in the final pass). The defines go into both stages.
    /// </summary>
    public ShaderProgram? Get(string name, string? included, string[]? includeDefines, int variant, string[] defines)
    {
        if (_programs.TryGetValue((name, included, variant), out var program)) return program;
        var vertex = _source(name + ".vs.glsl") ?? _source(PostVertex);
        var fragment = _source(name + ".fs.glsl");
        var includedSource = included is null ? null : _source(included + ".fs.glsl");
        string? error;
        if (vertex is null || fragment is null || (included is not null && includedSource is null))
        {
            error = $"no source for the shader '{(fragment is null || vertex is null ? name : included)}'";
            program = null;
        }
        else
        {
            program = ShaderProgram.Load(included is null ? name : name + "+" + included,
                Compose(vertex, includedSource, includeDefines, variant, defines), Compose(fragment, null, null, variant, defines), out error);
        }
        if (program is null) _log.Error($"RENDERER : {error}");
        _programs[(name, included, variant)] = program;
        return program;
    }

    private static string Compose(string source, string? included, string[]? includeDefines, int variant, string[] defines)
    {
        if (variant == 0 && included is null) return source;
        var (head, tail) = SplitVersion(source);
        var text = new StringBuilder(head);
        for (var i = 0; i < defines.Length; i++)
            if ((variant & (1 << i)) != 0) text.Append("#define ").Append(defines[i]).Append('\n');
        if (included is not null)
        {
            foreach (var define in includeDefines ?? Array.Empty<string>()) text.Append("#define ").Append(define).Append('\n');
            text.Append(SplitVersion(included).tail).Append('\n');
        }
        return text.Append(tail).ToString();
    }

    /// <summary>The version line (with its line end) and the rest.</summary>
    private static (string head, string tail) SplitVersion(string source)
    {
        var lineEnd = source.IndexOf('\n');
        return lineEnd < 0 ? (source + "\n", "") : (source[..(lineEnd + 1)], source[(lineEnd + 1)..]);
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values) program?.Dispose();
        _programs.Clear();
    }
}
