/*
 * Turns the YAML text of a sprite sheet into a SpriteSheet holding named sprites cut from one
 * texture. Load reads the file and hands its text to Parse, which checks the keys, finds the
 * texture and reads its size, then goes through single frames and after them strips. Both kinds
 * end in Add, which checks each rectangle against the texture and stores the sprite. Bad content
 * raises an error tied to the YAML node at fault, so a caller gets a complete sheet or an
 * exception.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>Reading a sprite sheet's YAML; the format is described on <see cref="SpriteSheet"/>.</summary>
public sealed partial class SpriteSheet
{
    /// <summary>Reads sprites/NAME.yaml; messages name it <paramref name="display"/> (the path when left out).</summary>
    public static SpriteSheet Load(string yamlPath, string? display = null)
    {
        display ??= yamlPath;
        // The real path goes along as the location, since the display name serves messages and
        // need not lead to the texture.
        return Parse(Path.GetFileNameWithoutExtension(yamlPath), display, ContentDocument.ReadText(yamlPath, display), yamlPath);
    }

    /// <summary>
    /// Parses a sheet's YAML; the texture is looked up next to <paramref name="location"/> (the
    /// sheet's file on disk, <paramref name="file"/> when left out) and must exist.
    /// </summary>
    public static SpriteSheet Parse(string name, string file, string text, string? location = null)
    {
        var (y, root) = ContentYaml.Parse(file, text, location);
        y.OnlyKeys(root, "a sprite sheet", "texture", "pixelsPerUnit", "pivot", "frames", "strips");
        var textureNode = y.Required(root, "texture");
        var texturePath = y.FileBeside(textureNode, "texture");
        var (tw, th) = ReadImageSize(texturePath, y, textureNode);

        var ppu = y.OptionalFloat(root, "pixelsPerUnit", 16f);
        // Written as a negated comparison so that NaN is refused too. The default of 16 passes, so
        // the error is reached only when the key is present and Required can find its node.
        if (!(ppu > 0)) throw y.Error(y.Required(root, "pixelsPerUnit"), "pixelsPerUnit should be above 0");
        Vector2? defaultPivot = ContentYaml.Child(root, "pivot") is { } pv ? y.Vector2(pv, "\"pivot\"") : null;

        // The texture size has to be known before any frame is added, because Add checks
        // rectangles against it.
        var sheet = new SpriteSheet(name, texturePath, tw, th, ppu);
        if (ContentYaml.Child(root, "frames") is { } framesNode)
        {
            foreach (var (frame, value, keyNode) in y.Entries(framesNode, "frame"))
            {
                PixelRect rect;
                Vector2? pivot = null;
                SpriteSlice? slice = null;
                // A frame is either a mapping with a rect and optional pivot and slice, or just
                // the four rect numbers.
                if (value is YamlMappingNode m)
                {
                    y.OnlyKeys(m, $"frame \"{frame}\"", "rect", "pivot", "slice");
                    rect = ReadRect(y, y.Required(m, "rect"), frame);
                    if (ContentYaml.Child(m, "pivot") is { } p) pivot = y.Vector2(p, $"pivot of \"{frame}\"");
                    if (ContentYaml.Child(m, "slice") is { } s)
                    {
                        var b = y.Ints(s, 4, $"slice of \"{frame}\" [left, top, right, bottom]");
                        // Opposite borders may meet but not overlap: in a 16 pixel wide rect, left
                        // 8 and right 8 pass, while 9 and 8 add up to 17 and fail.
                        if (b.Any(v => v < 0) || b[0] + b[2] > rect.Width || b[1] + b[3] > rect.Height)
                            throw y.Error(s, $"slice of \"{frame}\" does not fit its {rect.Width}x{rect.Height} rect");
                        slice = new SpriteSlice(b[0], b[1], b[2], b[3]);
                    }
                }
                else rect = ReadRect(y, value, frame);
                // The frame's own pivot wins, then the sheet's, then the middle of the rect.
                sheet.Add(y, keyNode, frame, rect, pivot ?? defaultPivot ?? Centre(rect), slice);
            }
        }
        if (ContentYaml.Child(root, "strips") is { } stripsNode)
        {
            foreach (var (strip, value, keyNode) in y.Entries(stripsNode, "strip"))
            {
                var m = y.Mapping(value, $"strip \"{strip}\"");
                y.OnlyKeys(m, $"strip \"{strip}\"", "rect", "count", "pivot");
                var first = ReadRect(y, y.Required(m, "rect"), strip);
                var countNode = y.Required(m, "count");
                var count = y.Int(countNode, $"count of \"{strip}\"");
                if (count < 1) throw y.Error(countNode, $"strip \"{strip}\" needs a count of 1 or more");
                Vector2? pivot = ContentYaml.Child(m, "pivot") is { } p ? y.Vector2(p, $"pivot of \"{strip}\"") : null;
                for (var i = 0; i < count; i++)
                {
                    // Frames run rightwards in one row without gaps: a first rect at x 0 and 16
                    // wide with a count of 3 gives x 0, 16 and 32, named with _0, _1 and _2.
                    var rect = first with { X = first.X + i * first.Width };
                    sheet.Add(y, keyNode, $"{strip}_{i}", rect, pivot ?? defaultPivot ?? Centre(rect), null);
                }
            }
        }
        return sheet;
    }

    private void Add(ContentYaml y, YamlNode where, string frame, PixelRect rect, Vector2 pivot, SpriteSlice? slice)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Right > TextureWidth || rect.Bottom > TextureHeight)
            throw y.Error(where, $"frame \"{frame}\" {rect} lies outside the {TextureWidth}x{TextureHeight} texture");
        // Frames and strips share one set of names, so a frame "run_0" collides with the first
        // frame of a strip "run".
        if (frames.ContainsKey(frame)) throw y.Error(where, $"frame \"{frame}\" is defined twice");
        frames[frame] = new Sprite(Name, frame, TexturePath, rect, pivot, PixelsPerUnit, slice);
    }

    /// <summary>
    /// In pixels from the rect's own corner, not the texture's; dividing by 2f keeps halves, so a
    /// width of 15 gives 7.5.
    /// </summary>
    private static Vector2 Centre(PixelRect r) => new(r.Width / 2f, r.Height / 2f);

    private static PixelRect ReadRect(ContentYaml y, YamlNode node, string frame)
    {
        var v = y.Ints(node, 4, $"rect of \"{frame}\" [x, y, width, height]");
        // Only the size is checked here; the position is left to Add, which also sees the shifted
        // rects of a strip.
        if (v[2] <= 0 || v[3] <= 0) throw y.Error(node, $"rect of \"{frame}\" needs a width and height above 0");
        return new PixelRect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Width and height from the texture's header, read by the decoder the window itself uses, so
    /// a file that passes here is one the window can draw; the pixels are decoded there.
    /// </summary>
    private static (int Width, int Height) ReadImageSize(string path, ContentYaml y, YamlNode where)
    {
        StbImageSharp.ImageInfo? info;
        // The missing-file exceptions derive from IOException, so their handler has to stay ahead
        // of the general one.
        try
        {
            using var f = File.OpenRead(path);
            info = StbImageSharp.ImageInfo.FromStream(f);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw y.Error(where, $"texture \"{path}\" does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw y.Error(where, $"texture \"{path}\" cannot be read: {e.Message}");
        }
        // The pattern fails on null as well as on a zero size, so a file the decoder does not
        // recognise ends here.
        if (info is not { Width: > 0, Height: > 0 } i) throw y.Error(where, $"texture \"{path}\" is not an image file (sprite sheets use PNG)");
        return (i.Width, i.Height);
    }
}
