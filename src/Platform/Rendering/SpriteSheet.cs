using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// The frames of one texture, read from content/sprites/NAME.yaml (see SpriteSheet.Load.cs):
/// <code>
/// texture: NAME.png
/// pixelsPerUnit: 16
/// pivot: [8, 16]                # default pivot, pixels from a frame's top-left
/// frames:
///   idle: [0, 0, 16, 16]        # x, y, width, height
///   panel: {rect: [16, 0, 24, 24], pivot: [12, 12], slice: [4, 4, 4, 4]}
/// strips:
///   run: {rect: [0, 16, 16, 16], count: 6, pivot: [8, 16]}   # run_0 .. run_5, left to right
/// </code>
/// </summary>
public sealed partial class SpriteSheet
{
    private readonly Dictionary<string, Sprite> frames = new(StringComparer.Ordinal);

    private SpriteSheet(string name, string texturePath, int textureWidth, int textureHeight, float pixelsPerUnit)
    {
        Name = name;
        TexturePath = texturePath;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public string TexturePath { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    public float PixelsPerUnit { get; }

    public IReadOnlyDictionary<string, Sprite> Frames => frames;

    public Sprite? Find(string frame) => frames.GetValueOrDefault(frame);
}
