using Raylib_cs;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The GPU copy of every texture a material shows: uploaded on first draw, rewritten when the
/// texture's version moves (it was applied again), and given back as soon as it is destroyed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public int Count => _textures.Count;

    /// <summary>raylib's 1 × 1 white texture, for a material without one.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            fixed (Veltrane.Engine.Rendering.Color32* pixels = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, pixels);
            _textures[texture] = (entry.Gpu, texture.Version);
            return entry.Gpu;
        }
        Texture2D gpu;
        // Rows as stored, the first at v = 0, which is how the meshes' texture coordinates read them.
        fixed (Veltrane.Engine.Rendering.Color32* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>Gives back the copies of destroyed textures.</summary>
    public void Sweep()
    {
        if (_textures.Count == 0) return;
        // Removing while enumerating is allowed for a dictionary.
        foreach (var (texture, entry) in _textures)
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(entry.Gpu);
            _textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Gpu);
        _textures.Clear();
    }
}
