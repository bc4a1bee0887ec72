using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tinderblade.Platform;

/// <summary>A component that holds a tile layer as rows of characters, for a tile-map collider on the same object to read.</summary>
public interface ITileRows
{
    IReadOnlyList<string> Rows { get; }
}

/// <summary>
/// Solid ground from a tile layer: rows of characters, the first row at the top, each cell
/// <see cref="CellSize"/> units square, the object's origin (plus <see cref="Collider.Offset"/>)
/// at the top-left corner of the first cell. Characters in <see cref="SolidTiles"/> are solid.
/// The solid cells are traced into outlines with every straight run merged into one edge, and
/// each edge knows its neighbours, so a body sliding along a floor or wall of many tiles meets
/// one smooth surface and never catches on the seams between tiles.
/// </summary>
public sealed class TileMapCollider2D : Collider
{
    private string[] rows = Array.Empty<string>();
    private string solidTiles = "#";
    private float cellSize = 1f;

    /// <summary>The tile rows; when empty, the rows of an <see cref="ITileRows"/> component on the same object.</summary>
    [LevelData("rows")]
    public string[] Rows
    {
        get => rows;
        set { rows = value ?? Array.Empty<string>(); Changed(); }
    }

    /// <summary>The characters that stand for solid tiles.</summary>
    [LevelData("solidTiles")]
    public string SolidTiles
    {
        get => solidTiles;
        set { if (solidTiles != value) { solidTiles = value ?? string.Empty; Changed(); } }
    }

    [LevelData("cellSize")]
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a tile's size must be above 0");
            if (cellSize != value) { cellSize = value; Changed(); }
        }
    }

    /// <summary>Rebuilds the outline after the rows were edited in place.</summary>
    public void Refresh() => Changed();

    // The component the rows come from, found once: every probe that starts on the map asks
    // for a cell. Found again when it is destroyed.
    private ITileRows? rowSource;

    private IReadOnlyList<string> SourceRows
    {
        get
        {
            if (rows.Length > 0) return rows;
            if (rowSource is not Component { IsDestroyed: false } c || c.SceneObject != SceneObject) rowSource = SceneObject.GetComponent<ITileRows>();
            return rowSource?.Rows ?? Array.Empty<string>();
        }
    }

    /// <summary>Whether the cell at a column and row (row 0 at the top) is solid; cells outside the map are not.</summary>
    public bool IsSolid(int column, int row)
    {
        // The map's own rows, the usual case, are read as the array they are.
        if (rows.Length > 0)
        {
            if (row < 0 || row >= rows.Length || column < 0) return false;
            var own = rows[row];
            return column < own.Length && solidTiles.Contains(own[column]);
        }
        var source = SourceRows;
        if (row < 0 || row >= source.Count || column < 0) return false;
        var line = source[row];
        return column < line.Length && solidTiles.Contains(line[column]);
    }

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        var source = SourceRows;
        int columns = 0;
        foreach (var line in source) columns = Math.Max(columns, line.Length);
        bool mirrored = toBody.M11 * toBody.M22 - toBody.M12 * toBody.M21 < 0f;
        foreach (var loop in TileOutline.Loops(IsSolid, columns, source.Count))
        {
            var points = new List<Vector2>(loop.Count);
            foreach (var (x, y) in loop) points.Add(Vector2.Transform(Offset + new Vector2(x * cellSize, y * cellSize), toBody));
            // Mirroring reverses the winding; the edges expect solid ground on their left.
            if (mirrored) points.Reverse();
            int n = points.Count;
            for (int i = 0; i < n; i++)
            {
                var edge = new EdgeShape(points[i].ToAether(), points[(i + 1) % n].ToAether())
                {
                    Vertex0 = points[(i + n - 1) % n].ToAether(),
                    Vertex3 = points[(i + 2) % n].ToAether(),
                    HasVertex0 = true,
                    HasVertex3 = true,
                };
                shapes.Add(edge);
            }
        }
    }

    /// <summary>Edges have no inside; a point is inside when it lies in a solid cell.</summary>
    // Every ray starts with this test: the map's inverse is worked out again only when the map
    // (or anything above it) has moved, which changes its transform's version.
    private int inverseOf = -1;
    private Matrix3x2 toLocal;

    internal override bool ContainsPoint(Vector2 point)
    {
        var t = Transform;
        if (t.Version != inverseOf)
        {
            Matrix3x2.Invert(AetherMath.To2D(t.LocalToWorld), out toLocal);
            inverseOf = t.Version;
        }
        var local = Vector2.Transform(point, toLocal) - Offset;
        int column = (int)MathF.Floor(local.X / cellSize);
        int row = (int)MathF.Floor(-local.Y / cellSize);
        return IsSolid(column, row);
    }
}
