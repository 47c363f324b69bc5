using Raylib_cs;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// The interface's typeface: DejaVu Sans (regular and bold) where the system has it, rasterised by
/// raylib once per pixel size so text is drawn one texel to one pixel; where no such file exists,
/// raylib's own built-in font, scaled. Faces are made on first use and kept until disposed.
/// </summary>
public sealed class RaylibUiFont : IUiFont, IDisposable
{
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    };

    /// <summary>Latin-1 and the few signs the interface writes (dashes, ellipsis, bullets, arrows, ticks, ×).</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(int size, bool bold), RaylibFontFace> _faces = new();
    private readonly string? _regular;
    private readonly string? _bold;
    private readonly Log _log;
    private bool _warned;

    public RaylibUiFont(Log log)
    {
        _log = log;
        _regular = RegularCandidates.FirstOrDefault(File.Exists);
        _bold = BoldCandidates.FirstOrDefault(File.Exists) ?? _regular;
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? FontFile => _regular;

    public UiFontFace Face(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 256);
        if (_faces.TryGetValue((pixelSize, bold), out var face)) return face;
        face = Load(pixelSize, bold ? _bold : _regular);
        _faces[(pixelSize, bold)] = face;
        return face;
    }

    private RaylibFontFace Load(int pixelSize, string? path)
    {
        if (path is not null)
        {
            // At a few pixels raylib warns, on standard output, of every glyph that outgrows the size: noise.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new RaylibFontFace(font, pixelSize, owned: true, scale: 1f);
            }
        }
        if (!_warned)
        {
            _warned = true;
            _log.Warning("INTERFACE : no DejaVu Sans font file found; the interface uses raylib's built-in font.");
        }
        var builtIn = Raylib.GetFontDefault();
        return new RaylibFontFace(builtIn, pixelSize, owned: false, scale: pixelSize / (float)Math.Max(1, builtIn.BaseSize));
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2026, 0x2022, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x00D7, 0x2212, 0x2039, 0x203A, 0x25BE, 0x25B4 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
            if (face.Owned) Raylib.UnloadFont(face.Font);
        _faces.Clear();
    }
}
