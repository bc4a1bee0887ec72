/*
 * Draws the frames of one art sheet from their text bodies and caches the results by name. Frame
 * is the way in: it runs Draw once for ordinary lines, adds the outline, then runs Draw again for
 * lines marked '+' and lays that result on top. Draw interprets a body line by line, handing
 * shapes and fills to the helpers. Ops that borrow another picture go through Source, which may
 * call back into Draw or Frame, so rendering is recursive and a guard set catches frames that
 * depend on themselves. Random placement comes from Lcg, seeded from the source text.
 */
namespace Tinderblade.ArtGen;

/// <summary>
/// Turns a frame's body into pixels. A body line without spaces is a grid row (one palette
/// character per pixel, '.' transparent); a line with spaces is a drawing op. Frames may reuse
/// parts and frames drawn earlier in the same sheet, so poses are built once and varied.
/// </summary>
public sealed class Renderer(ArtSheet sheet)
{
    readonly Dictionary<string, RgbaImage> raw = new();   // before the frame outline, for reuse
    /// <summary>
    /// Finished frames, with outline and '+' ops applied.
    /// </summary>
    readonly Dictionary<string, RgbaImage> done = new();
    /// <summary>
    /// Frames that Source is resolving right now; meeting one of them again means a cycle.
    /// </summary>
    readonly HashSet<string> drawing = new();

    public RgbaImage Frame(FrameDef f)
    {
        if (done.TryGetValue(f.Name, out var d)) return d;
        var img = Draw(f, f.Width, f.Height, late: false);
        // The copy must be taken before Outline changes img in place. Storing it before the late
        // pass also lets a '+' op borrow this frame's own plain picture.
        raw[f.Name] = img.Clone();
        if (f.Outline is uint o) img.Outline(o);
        // Ops written with a leading '+' go on after the outline: glows and smears stay soft.
        img.Draw(Draw(f, f.Width, f.Height, late: true), 0, 0);
        if (img.IsEmpty()) throw new ArtException(f.Where, $"frame '{f.Name}' is empty");
        done[f.Name] = img;
        return img;
    }

    /// <summary>
    /// Looks in the cache, then among parts, then among frames. The image returned is the cached
    /// one, so a caller must clone it before changing pixels.
    /// </summary>
    RgbaImage Source(string name, string where)
    {
        if (raw.TryGetValue(name, out var r)) return r;
        if (sheet.Parts.TryGetValue(name, out var p))
        {
            if (p.Width == 0) Measure(p);
            var img = Draw(p, p.Width, p.Height, late: false);
            raw[name] = img;
            return img;
        }
        // Frames are drawn on demand, so a frame may use one written further down the file.
        var frame = sheet.AllFrames().FirstOrDefault(f => f.Name == name);
        if (frame != null)
        {
            // If A uses B and B uses A, drawing A adds B, then A, and the second request for B
            // fails here instead of recursing forever.
            if (!drawing.Add(name)) throw new ArtException(where, $"frame '{name}' uses itself");
            Frame(frame);
            drawing.Remove(name);
            // Hands back the picture without outline or late ops, so a frame built from others can
            // get one outline around the whole shape.
            return raw[name];
        }
        throw new ArtException(where, $"no part or frame named '{name}'");
    }

    /// <summary>A part without a size takes the size of its grid.</summary>
    static void Measure(FrameDef p)
    {
        // Op lines are left out: the width is the longest grid row and the height is the number of
        // rows.
        var rows = p.Body.Where(l => !l.Text.Contains(' ')).ToList();
        if (rows.Count == 0) throw new ArtException(p.Where, $"part '{p.Name}' has no grid rows; give it a size");
        p.Width = rows.Max(r => r.Text.Length);
        p.Height = rows.Count;
    }

    RgbaImage Draw(FrameDef f, int w, int h, bool late)
    {
        var img = new RgbaImage(w, h);
        // The grid cursor: ox and oy are the origin set by 'at', and row counts grid lines since
        // then. Ops in between don't advance it. Both passes start at zero, so an 'at' without '+'
        // does not move late rows.
        int ox = 0, oy = 0, row = 0;
        foreach (var line in f.Body)
        {
            var t = line.Text;
            // Each pass takes only its own lines and starts on a blank image, so '+flip' or
            // '+erase' acts on late pixels alone.
            if (t.StartsWith('+') != late) continue;
            if (late) t = t[1..];
            if (!t.Contains(' ') && !t.Contains('\t'))
            {
                for (int x = 0; x < t.Length; x++)
                {
                    uint c = sheet.Palette.Lookup(t[x], line.Where);
                    if (c != 0) img.Blend(ox + x, oy + row, c);
                }
                // Ending exactly on the edge is allowed: after 'at 10 0' in a 16 px wide frame, 6
                // characters fit and 7 are an error.
                if (ox + t.Length > w || oy + row >= h)
                    throw new ArtException(line.Where, $"grid row reaches past the {w}x{h} frame '{f.Name}'");
                row++;
                continue;
            }
            var tok = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var at = line.Where;
            switch (tok[0])
            {
                case "at": ox = ArtSheet.Int(tok, 1, at); oy = ArtSheet.Int(tok, 2, at); row = 0; break;
                case "put": Put(img, tok, at); break;
                case "use": img.Draw(Source(ArtSheet.Arg(tok, 1, at), at), 0, 0); break;
                // Shift, flip, swap and erase act on what this pass has drawn so far, so their
                // place in the body matters.
                case "shift": img = Shifted(img, ArtSheet.Int(tok, 1, at), ArtSheet.Int(tok, 2, at)); break;
                case "flip":
                    img = ArtSheet.Arg(tok, 1, at) switch
                    {
                        "x" => img.FlippedX(),
                        "y" => img.FlippedY(),
                        var a => throw new ArtException(at, $"flip takes x or y, not '{a}'"),
                    };
                    break;
                case "swap": Swap(img, tok[1..], at); break;
                case "erase":
                {
                    int x0 = ArtSheet.Int(tok, 1, at), y0 = ArtSheet.Int(tok, 2, at);
                    for (int y = 0; y < ArtSheet.Int(tok, 4, at); y++)
                        for (int x = 0; x < ArtSheet.Int(tok, 3, at); x++) img.Set(x0 + x, y0 + y, 0);
                    break;
                }
                case "rect":
                {
                    uint c = Colour(tok, 1, at);
                    int x0 = ArtSheet.Int(tok, 2, at), y0 = ArtSheet.Int(tok, 3, at);
                    for (int y = 0; y < ArtSheet.Int(tok, 5, at); y++)
                        for (int x = 0; x < ArtSheet.Int(tok, 4, at); x++) img.Blend(x0 + x, y0 + y, c);
                    break;
                }
                case "line": Limb(img, Colour(tok, 1, at), 1, tok, 2, at); break;
                case "limb": Limb(img, Colour(tok, 1, at), ArtSheet.Int(tok, 2, at), tok, 3, at); break;
                case "disc": Disc(img, Colour(tok, 1, at), ArtSheet.Num(tok, 2, at), ArtSheet.Num(tok, 3, at), ArtSheet.Num(tok, 4, at), 0); break;
                case "ring": Disc(img, Colour(tok, 1, at), ArtSheet.Num(tok, 2, at), ArtSheet.Num(tok, 3, at), ArtSheet.Num(tok, 4, at), ArtSheet.Num(tok, 5, at)); break;
                case "arc":
                    Arc(img, Colour(tok, 1, at), ArtSheet.Num(tok, 2, at), ArtSheet.Num(tok, 3, at), ArtSheet.Num(tok, 4, at),
                        ArtSheet.Num(tok, 5, at), ArtSheet.Num(tok, 6, at), ArtSheet.Num(tok, 7, at));
                    break;
                // Rows run from the first number up to but not including the second; the remaining
                // tokens are the colours from top to bottom.
                case "vgrad": Procedural.VerticalGradient(img, ArtSheet.Int(tok, 1, at), ArtSheet.Int(tok, 2, at), tok[3..].Select(s => sheet.Palette.Lookup(s[0], at)).ToArray()); break;
                case "ridge":
                    Procedural.Ridge(img, Colour(tok, 1, at), ArtSheet.Int(tok, 2, at), Waves(tok, 3, at));
                    break;
                case "snow":
                    Procedural.Snow(img, Colour(tok, 1, at), Colour(tok, 2, at), ArtSheet.Int(tok, 3, at), ArtSheet.Int(tok, 4, at), ArtSheet.Int(tok, 5, at));
                    break;
                case "speckle":
                    Procedural.Speckle(img, Colour(tok, 1, at), Colour(tok, 2, at), ArtSheet.Int(tok, 3, at), ArtSheet.Int(tok, 4, at));
                    break;
                case "scatter": Scatter(img, tok, at); break;
                default: throw new ArtException(at, $"unknown op '{tok[0]}'");
            }
        }
        return img;
    }

    uint Colour(string[] tok, int i, string where)
    {
        var s = ArtSheet.Arg(tok, i, where);
        if (s.Length != 1) throw new ArtException(where, $"'{s}' is not a single palette character");
        return sheet.Palette.Lookup(s[0], where);
    }

    static (double Amp, double Cycles, double Phase)[] Waves(string[] tok, int start, string where)
    {
        // Waves come in triples: amplitude, whole cycles across the width (keeps the layer tileable), phase.
        if ((tok.Length - start) % 3 != 0 || tok.Length == start) throw new ArtException(where, "ridge waves come as: amplitude cycles phase ...");
        var w = new List<(double, double, double)>();
        // The sign of the cycles picks the shape in Ridge: 3 gives a plain sine, -3 the folded one
        // with sharp peaks.
        for (int i = start; i < tok.Length; i += 3)
            w.Add((ArtSheet.Num(tok, i, where), ArtSheet.Num(tok, i + 1, where), ArtSheet.Num(tok, i + 2, where)));
        return w.ToArray();
    }

    void Put(RgbaImage img, string[] tok, string at)
    {
        var src = Source(ArtSheet.Arg(tok, 1, at), at);
        int x = ArtSheet.Int(tok, 2, at), y = ArtSheet.Int(tok, 3, at);
        // Swaps are gathered and applied first, wherever they stand among the options. Flips and
        // turns then run in written order, so 'fx r90' and 'r90 fx' give different results.
        var swaps = tok[4..].Where(t => t.Length == 3 && t[1] == '=').ToArray();
        // Without the clone the recolouring would stick to the cached picture and show up in later
        // uses of it.
        if (swaps.Length > 0) { src = src.Clone(); Swap(src, swaps, at); }
        for (int i = 4; i < tok.Length; i++)
        {
            switch (tok[i])
            {
                case "fx": src = src.FlippedX(); break;
                case "fy": src = src.FlippedY(); break;
                case "r90": src = src.Rotated90(); break;
                case "r180": src = src.Rotated90().Rotated90(); break;
                case "r270": src = src.Rotated90().Rotated90().Rotated90(); break;
                default:
                    if (tok[i].Length == 3 && tok[i][1] == '=') break;
                    throw new ArtException(at, $"unknown put option '{tok[i]}' (fx, fy, r90, r180, r270, A=B)");
            }
        }
        img.Draw(src, x, y);
    }

    void Scatter(RgbaImage img, string[] tok, string at)
    {
        // scatter PART COUNT SEED X0 Y0 X1 Y1: deterministic sprinkling of a small part (grass, stars, pebbles).
        var src = Source(ArtSheet.Arg(tok, 1, at), at);
        int n = ArtSheet.Int(tok, 2, at);
        var rng = new Lcg((uint)ArtSheet.Int(tok, 3, at));
        int x0 = ArtSheet.Int(tok, 4, at), y0 = ArtSheet.Int(tok, 5, at), x1 = ArtSheet.Int(tok, 6, at), y1 = ArtSheet.Int(tok, 7, at);
        if (tok.Length > 8) { src = src.Clone(); Swap(src, tok[8..], at); }
        for (int i = 0; i < n; i++)
        {
            // x1 and y1 are exclusive. Max keeps the bound at 1 or more, since Next divides by it;
            // an empty range always gives x0 or y0. Drawing x before y is part of the result:
            // reversing them would move the pieces.
            int x = x0 + rng.Next(Math.Max(1, x1 - x0)), y = y0 + rng.Next(Math.Max(1, y1 - y0));
            DrawWrapped(img, src, x, y);
        }
    }

    /// <summary>Draws with horizontal wrap-around so scattered detail keeps a background tileable.</summary>
    static void DrawWrapped(RgbaImage img, RgbaImage src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                img.Blend(((dx + x) % img.Width + img.Width) % img.Width, dy + y, src[x, y]);
    }

    /// <summary>Recolours all pairs at once, so "j=J J=F" shifts both shades down rather than chaining.</summary>
    void Swap(RgbaImage img, string[] pairs, string at)
    {
        // Keys are whole RGBA values, so only exact matches change and a blended shade stays. '.'
        // works on either side: 'A=.' clears a colour and '.=A' fills the empty pixels.
        var map = new Dictionary<uint, uint>();
        foreach (var pair in pairs)
        {
            if (pair.Length != 3 || pair[1] != '=') throw new ArtException(at, $"colour swap '{pair}' must look like A=B");
            map[sheet.Palette.Lookup(pair[0], at)] = sheet.Palette.Lookup(pair[2], at);
        }
        for (int i = 0; i < img.Pixels.Length; i++)
            if (map.TryGetValue(img.Pixels[i], out var to)) img.Pixels[i] = to;
    }

    static RgbaImage Shifted(RgbaImage img, int dx, int dy)
    {
        // The canvas keeps its size, so whatever moves past an edge is lost.
        var r = new RgbaImage(img.Width, img.Height);
        r.Put(img, dx, dy);
        return r;
    }

    static void Limb(RgbaImage img, uint c, int width, string[] tok, int start, string where)
    {
        if ((tok.Length - start) < 4 || (tok.Length - start) % 2 != 0) throw new ArtException(where, "a line needs two or more x y points");
        var pts = new List<(int X, int Y)>();
        for (int i = start; i < tok.Length; i += 2) pts.Add((ArtSheet.Int(tok, i, where), ArtSheet.Int(tok, i + 1, where)));
        for (int i = 0; i + 1 < pts.Count; i++)
            Bresenham(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, (x, y) =>
            {
                // Centres a square brush on the point. Width 3 covers -1 to 1; an even width leans
                // right and down, so width 2 covers 0 to 1 and width 4 covers -1 to 2.
                int lo = -(width - 1) / 2;
                for (int by = 0; by < width; by++)
                    for (int bx = 0; bx < width; bx++) img.Blend(x + lo + bx, y + lo + by, c);
            });
    }

    internal static void Bresenham(int x0, int y0, int x1, int y1, Action<int, int> plot)
    {
        // Both ends are plotted, and equal ends give a single point. dy is kept negative so that
        // one error term serves both axes and all directions.
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1, dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            plot(x0, y0);
            if (x0 == x1 && y0 == y1) break;
            // Both tests need the error from before this step, and both may pass, which gives a
            // diagonal move. From (0,0) to (3,1) the points are (0,0), (1,0), (2,1), (3,1).
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Part of a ring between two angles (degrees, 0 = right, counter-clockwise on screen): sword smears.</summary>
    static void Arc(RgbaImage img, uint c, double cx, double cy, double r0, double r1, double a0, double a1)
    {
        for (int y = (int)Math.Floor(cy - r1); y <= (int)Math.Ceiling(cy + r1); y++)
            for (int x = (int)Math.Floor(cx - r1); x <= (int)Math.Ceiling(cx + r1); x++)
            {
                // Distance is measured from the pixel's centre, and dy is turned over because
                // image rows grow downwards while angles grow upwards.
                double dx = x + 0.5 - cx, dy = cy - (y + 0.5), d = Math.Sqrt(dx * dx + dy * dy);
                if (d < r0 || d > r1) continue;
                double a = Math.Atan2(dy, dx) * 180 / Math.PI;
                // Atan2 gives -180 to 180, so the angle is moved by full turns into the range. For
                // 300 to 400, a pixel at 10 becomes 370 and is drawn; one at 90 becomes 450 and is
                // not. The ends are sorted, so an arc across 0 is written 350 370, not 350 10.
                double lo = Math.Min(a0, a1), hi = Math.Max(a0, a1);
                while (a < lo) a += 360;
                while (a > hi + 1e-9 && a - 360 >= lo) a -= 360;
                if (a >= lo && a <= hi) img.Blend(x, y, c);
            }
    }

    static void Disc(RgbaImage img, uint c, double cx, double cy, double r, double inner)
    {
        for (int y = (int)Math.Floor(cy - r); y <= (int)Math.Ceiling(cy + r); y++)
            for (int x = (int)Math.Floor(cx - r); x <= (int)Math.Ceiling(cx + r); x++)
            {
                // Both edges count as inside. Radius 1 around (4, 4) fills a 2x2 block, while
                // around (4.5, 4.5) it makes a 5 pixel plus. An inner radius of 0 gives a solid
                // disc.
                double ddx = x + 0.5 - cx, ddy = y + 0.5 - cy, d2 = ddx * ddx + ddy * ddy;
                if (d2 <= r * r && (inner <= 0 || d2 >= inner * inner)) img.Blend(x, y, c);
            }
    }
}

/// <summary>Tiny deterministic generator so regenerated art is byte-identical run to run.</summary>
public sealed class Lcg(uint seed)
{
    /// <summary>
    /// The arithmetic relies on uint wrap-around. Changing a constant here or in the steps below
    /// changes all seeded art.
    /// </summary>
    uint state = seed * 2654435761u + 1013904223u;

    public int Next(int bound)
    {
        state = state * 1664525u + 1013904223u;
        // The low 8 bits are dropped because they repeat with short periods in this kind of
        // generator. The result lies from 0 to bound - 1; a bound of 0 throws.
        return (int)((state >> 8) % (uint)bound);
    }

    public double NextDouble()
    {
        state = state * 1664525u + 1013904223u;
        // Divides 24 bits by 2^24, so the result can be 0 but stays below 1.
        return (state >> 8) / (double)(1 << 24);
    }
}
