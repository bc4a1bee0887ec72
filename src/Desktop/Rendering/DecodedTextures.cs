using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Tinderblade.Desktop;

/// <summary>
/// PNG files decoded ahead on worker threads, while the window is still opening, into the
/// pixels the texture cache would make of them itself: 8-bit RGBA, alpha premultiplied by the
/// window library's own processor. The cache takes each one when it is first drawn and only
/// uploads it. A file that does not decode is left to the cache, which reports it as always.
/// </summary>
public sealed class DecodedTextures
{
    private readonly ConcurrentDictionary<string, Task<Decoded?>> decodes = new(StringComparer.Ordinal);

    public sealed record Decoded(int Width, int Height, byte[] Pixels);

    /// <summary>Starts decoding <paramref name="path"/> on the thread pool; a second start of the same path does nothing.</summary>
    public void Start(string path) => decodes.GetOrAdd(path, static p => Task.Run(() => Decode(p)));

    /// <summary>The pixels of <paramref name="path"/>, waiting for them if need be, once; null when it was not started or did not decode.</summary>
    public Decoded? Take(string path) => decodes.TryRemove(path, out var decode) ? decode.GetAwaiter().GetResult() : null;

    /// <summary>Lets go of what was decoded and never taken (a texture the first pictures did not need).</summary>
    public void Clear() => decodes.Clear();

    /// <summary>Paths started and not taken yet.</summary>
    public int Count => decodes.Count;

    private static Decoded? Decode(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            DefaultColorProcessors.PremultiplyAlpha(image.Data);
            return new Decoded(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
