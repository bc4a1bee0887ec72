using Microsoft.Xna.Framework.Graphics;
using Tinderblade.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop;

/// <summary>
/// PNG textures by file path, loaded on first use straight from the content folder. Alpha is
/// premultiplied on load, as the sprite batch blends. A file that cannot be read is reported
/// once and drawn as a magenta checker, so the gap is plain to see and the game keeps going.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly DebugLog log;
    private readonly DecodedTextures? decoded;
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private Texture2D? missing;

    /// <param name="decoded">Files decoded ahead (the first scene's), uploaded instead of read again; null for none.</param>
    public TextureCache(GraphicsDevice device, DebugLog log, DecodedTextures? decoded = null)
    {
        this.device = device;
        this.log = log;
        this.decoded = decoded;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { XnaColor.White });
    }

    /// <summary>One white pixel, for filled rectangles and lines.</summary>
    public Texture2D White { get; }

    public Texture2D Get(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        if (decoded?.Take(path) is { } ready)
        {
            t = new Texture2D(device, ready.Width, ready.Height);
            t.SetData(ready.Pixels);
            textures[path] = t;
            return t;
        }
        try
        {
            using var stream = File.OpenRead(path);
            t = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Error($"Texture \"{path}\" could not be loaded: {e.Message}");
            t = Missing();
        }
        textures[path] = t;
        return t;
    }

    private Texture2D Missing()
    {
        if (missing != null) return missing;
        missing = new Texture2D(device, 8, 8);
        var px = new XnaColor[64];
        for (var i = 0; i < 64; i++) px[i] = ((i % 8) / 4 + i / 32) % 2 == 0 ? XnaColor.Magenta : XnaColor.Black;
        missing.SetData(px);
        return missing;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t != missing) t.Dispose();
        textures.Clear();
        missing?.Dispose();
        White.Dispose();
    }
}
