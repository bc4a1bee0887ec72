/*
 * Turns the text of one .art file into an ArtSheet of animations, single frames and named parts,
 * keeping their drawing lines as unparsed text. Parse makes one pass, holding the current cell
 * size, pivot and outline as running defaults that an entry picks up when it opens, so the order
 * of directives matters. ReadOptions lets an entry override those defaults, and Resolve turns
 * symbolic pivots into pixels once the size is known. After the loop Parse picks the sheet's pivot
 * and checks frame names. Arg, Int and Num turn a bad token into an ArtException that carries its
 * source location.
 */
namespace Tinderblade.ArtGen;

/// <summary>One source line kept with its location, interpreted at render time so ops may use earlier frames.</summary>
public readonly record struct SourceLine(string Text, string Where);

/// <summary>
/// Serves anim frames, single frames and parts alike; the collection Parse puts it in tells them
/// apart. A part written without both sizes stays 0 by 0.
/// </summary>
public sealed class FrameDef
{
    public required string Name { get; init; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int PivotX { get; set; }
    public int PivotY { get; set; }
    /// <summary>
    /// Null unless a single frame has the slice option, which stores its four numbers in the order
    /// written.
    /// </summary>
    public int[]? Slice { get; set; }
    public uint? Outline { get; set; }
    public List<SourceLine> Body { get; } = new();
    public required string Where { get; init; }
}

/// <summary>
/// Size, pivot and outline must be final before the first frame opens, because each frame copies
/// them at that moment.
/// </summary>
public sealed class AnimDef
{
    public required string Name { get; init; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int PivotX { get; set; }
    public int PivotY { get; set; }
    public uint? Outline { get; set; }
    public List<FrameDef> Frames { get; } = new();
    public required string Where { get; init; }
}

/// <summary>
/// A parsed .art file. Layout: each anim becomes one row of its texture (a strip); single frames
/// are shelf-packed below. The sheet's default pivot is written once; others per entry.
/// </summary>
public sealed class ArtSheet
{
    /// <summary>
    /// Starts as the file name without extension and may be replaced by a 'sheet' line; Generator
    /// names the output files after it.
    /// </summary>
    public required string Name { get; set; }
    public required string SourceFile { get; init; }
    public required Palette Palette { get; init; }
    public int PixelsPerUnit { get; set; } = 16;
    public int PivotX { get; set; }
    public int PivotY { get; set; }
    public int PackWidth { get; set; } = 256;
    public bool Preview { get; set; } = true;
    public List<AnimDef> Anims { get; } = new();
    public List<FrameDef> Frames { get; } = new();
    /// <summary>
    /// Kept out of AllFrames, so a part may share its name with a frame and has no say in the
    /// sheet's pivot.
    /// </summary>
    public Dictionary<string, FrameDef> Parts { get; } = new();

    public static ArtSheet Parse(string path, Palette shared)
    {
        var file = Path.GetFileName(path);
        var lines = File.ReadAllLines(path);
        var sheet = new ArtSheet { Name = Path.GetFileNameWithoutExtension(path), SourceFile = file, Palette = shared.Copy() };
        int cellW = 32, cellH = 32;
        int pivX = -1, pivY = -1;   // feet until a 'pivot' line says otherwise
        uint? outline = null;
        AnimDef? anim = null;
        FrameDef? block = null;   // current frame or part receiving lines
        bool inPart = false;

        for (int i = 0; i < lines.Length; i++)
        {
            var where = $"{file}:{i + 1}";
            var text = lines[i].Trim();
            // This test runs before body lines are captured, so a line starting with '#' is
            // dropped inside blocks too, while a '#' further along a line is kept.
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var tok = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

            // An open block swallows each line except 'end', and except 'frame' inside an anim,
            // which starts the next frame without an 'end' for the previous one. Words such as
            // 'pivot' or 'outline' are therefore directives only while no block is open.
            if (block != null && tok[0] != "end" && !(anim != null && tok[0] == "frame"))
            {
                block.Body.Add(new SourceLine(text, where));
                continue;
            }

            switch (tok[0])
            {
                case "sheet": sheet.Name = Arg(tok, 1, where); break;
                case "ppu": sheet.PixelsPerUnit = Int(tok, 1, where); break;
                case "pack": sheet.PackWidth = Int(tok, 1, where); break;
                case "nopreview": sheet.Preview = false; break;
                case "cell": cellW = Int(tok, 1, where); cellH = Int(tok, 2, where); break;
                case "pivot":
                    // "pivot feet" and "pivot centre" follow each frame's size; numbers are fixed pixels.
                    if (Arg(tok, 1, where) == "feet") { pivX = -1; pivY = -1; }
                    else if (tok[1] == "centre") { pivX = -2; pivY = -2; }
                    else { pivX = Int(tok, 1, where); pivY = Int(tok, 2, where); }
                    break;
                // Only the first character of the argument is looked up, as palette keys are
                // single characters; the word 'none' is tested first so that it isn't read as the
                // key 'n'.
                case "outline": outline = tok.Length > 1 && tok[1] == "none" ? null : sheet.Palette.Lookup(Arg(tok, 1, where)[0], where); break;
                case "colour":
                case "color":
                    sheet.Palette.Define(Arg(tok, 1, where)[0], Palette.ParseHex(Arg(tok, 2, where), where), tok.Length > 3 ? tok[3] : "", where);
                    break;
                case "part":
                {
                    var name = Arg(tok, 1, where);
                    block = new FrameDef { Name = name, Where = where, Width = tok.Length > 3 ? Int(tok, 2, where) : 0, Height = tok.Length > 3 ? Int(tok, 3, where) : 0 };
                    if (!sheet.Parts.TryAdd(name, block)) throw new ArtException(where, $"part '{name}' is defined twice");
                    inPart = true;
                    break;
                }
                case "anim":
                {
                    // Reached only while the open anim has no frame yet; after that, an 'anim'
                    // line is captured as body text.
                    if (anim != null) throw new ArtException(where, $"anim '{anim.Name}' is not closed with 'end'");
                    anim = new AnimDef { Name = Arg(tok, 1, where), Where = where, Width = cellW, Height = cellH, PivotX = pivX, PivotY = pivY };
                    var h = ReadOptions(tok, 2, where, sheet.Palette);
                    // Width decides for both sizes: without a positive one, the running cell size
                    // set above stays.
                    if (h.W > 0) { anim.Width = h.W; anim.Height = h.H; }
                    if (h.HasPivot) { anim.PivotX = h.PX; anim.PivotY = h.PY; }
                    // Has to follow the size override, since feet and centre depend on it. With
                    // 'cell 24 16' on the line, feet gives (12, 16), where the default 32 by 32
                    // cell would give (16, 32).
                    if (!h.HasPivot) (anim.PivotX, anim.PivotY) = Resolve(pivX, pivY, anim.Width, anim.Height);
                    anim.Outline = h.OutlineSet ? h.Outline : outline;
                    sheet.Anims.Add(anim);
                    break;
                }
                case "frame":
                {
                    if (anim != null)
                    {
                        // The name uses the count before the frame is added, so the frames of anim
                        // 'run' become run_0, run_1 and so on.
                        block = new FrameDef
                        {
                            Name = $"{anim.Name}_{anim.Frames.Count}",
                            Where = where,
                            Width = anim.Width,
                            Height = anim.Height,
                            PivotX = anim.PivotX,
                            PivotY = anim.PivotY,
                            Outline = anim.Outline,
                        };
                        anim.Frames.Add(block);
                    }
                    else
                    {
                        var name = Arg(tok, 1, where);
                        var h = ReadOptions(tok, 2, where, sheet.Palette);
                        block = new FrameDef
                        {
                            Name = name,
                            Where = where,
                            Width = h.W > 0 ? h.W : cellW,
                            Height = h.W > 0 ? h.H : cellH,
                            Slice = h.Slice,
                            Outline = h.OutlineSet ? h.Outline : outline,
                        };
                        (block.PivotX, block.PivotY) = h.HasPivot ? (h.PX, h.PY) : Resolve(pivX, pivY, block.Width, block.Height);
                        sheet.Frames.Add(block);
                    }
                    break;
                }
                case "end":
                    // One 'end' closes the last frame together with its anim, as frames in an anim
                    // have no 'end' of their own. A part closes alone, which leaves an anim around
                    // it open.
                    if (block != null && anim != null && !inPart) { block = null; anim = null; }
                    else if (block != null) { block = null; inPart = false; }
                    else if (anim != null) anim = null;
                    else throw new ArtException(where, "'end' without an open block");
                    break;
                default:
                    throw new ArtException(where, $"unknown directive '{tok[0]}'");
            }
        }
        // Blames the file as a whole, because the missing 'end' has no line to point to.
        if (block != null || anim != null) throw new ArtException(file, "file ends inside a block; add 'end'");
        // The sheet's default pivot is the most common one, so most entries can be plain rects.
        var common = sheet.AllFrames().GroupBy(f => (f.PivotX, f.PivotY)).OrderByDescending(g => g.Count()).FirstOrDefault();
        // The sort is stable, so on a tie the pivot met first in AllFrames order wins. Three
        // frames at (16, 32) and one at (8, 8) give (16, 32); a sheet without frames keeps (0, 0).
        if (common != null) (sheet.PivotX, sheet.PivotY) = common.Key;
        var seen = new HashSet<string>();
        // Generated names count as well: a single frame called run_0 clashes with the first frame
        // of anim 'run'. The later one in AllFrames order is the one reported.
        foreach (var f in sheet.AllFrames())
            if (!seen.Add(f.Name)) throw new ArtException(f.Where, $"frame '{f.Name}' is defined twice");
        return sheet;
    }

    /// <summary>Feet: bottom centre edge, so feet touch the ground line. Centre: the middle of the frame.</summary>
    static (int, int) Resolve(int px, int py, int w, int h) => px switch
    {
        -1 => (w / 2, h),
        -2 => (w / 2, h / 2),
        _ => (px, py),
    };

    /// <summary>
    /// Anim frames come first, then single frames, each in file order; pivot ties and the duplicate
    /// check depend on this order.
    /// </summary>
    public IEnumerable<FrameDef> AllFrames()
    {
        foreach (var a in Anims) foreach (var f in a.Frames) yield return f;
        foreach (var f in Frames) yield return f;
    }

    /// <summary>
    /// W of 0 means no cell was given. Pivot and outline need flags of their own, because (0, 0) is
    /// a valid pivot and a null outline means 'none' was asked for.
    /// </summary>
    struct Options
    {
        public int W, H, PX, PY;
        public bool HasPivot, OutlineSet;
        public uint? Outline;
        public int[]? Slice;
    }

    /// <summary>
    /// Each case moves i past its own arguments and the loop steps past the keyword. In 'frame hero
    /// cell 24 16 pivot 12 16' reading starts at index 2, 'cell' leaves i at 4, and the next pass
    /// meets 'pivot' at 5. A repeated option overwrites the earlier one.
    /// </summary>
    static Options ReadOptions(string[] tok, int start, string where, Palette pal)
    {
        var o = new Options();
        for (int i = start; i < tok.Length; i++)
        {
            switch (tok[i])
            {
                case "cell": o.W = Int(tok, i + 1, where); o.H = Int(tok, i + 2, where); i += 2; break;
                case "pivot": o.PX = Int(tok, i + 1, where); o.PY = Int(tok, i + 2, where); o.HasPivot = true; i += 2; break;
                case "slice": o.Slice = [Int(tok, i + 1, where), Int(tok, i + 2, where), Int(tok, i + 3, where), Int(tok, i + 4, where)]; i += 4; break;
                case "outline":
                    o.OutlineSet = true;
                    // Arg checks the bounds first, so indexing the same token again can't run past
                    // the end.
                    o.Outline = Arg(tok, i + 1, where) == "none" ? null : pal.Lookup(tok[i + 1][0], where);
                    i += 1;
                    break;
                default: throw new ArtException(where, $"unknown option '{tok[i]}'");
            }
        }
        return o;
    }

    internal static string Arg(string[] tok, int i, string where) =>
        i < tok.Length ? tok[i] : throw new ArtException(where, $"'{tok[0]}' needs more arguments");

    /// <summary>
    /// Accepts a leading sign, so negative numbers pass. The message can index tok[i] because Arg
    /// has already thrown if it is missing.
    /// </summary>
    internal static int Int(string[] tok, int i, string where) =>
        int.TryParse(Arg(tok, i, where), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new ArtException(where, $"'{tok[i]}' is not a whole number");

    /// <summary>
    /// Parses with the invariant culture, so 0.125 reads the same under any system locale; Music
    /// takes its step and peak through it.
    /// </summary>
    internal static double Num(string[] tok, int i, string where) =>
        double.TryParse(Arg(tok, i, where), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : throw new ArtException(where, $"'{tok[i]}' is not a number");
}
