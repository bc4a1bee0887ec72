using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Draws a grid of tiles given as rows of characters, top row first, <see cref="CellSize"/>
/// (one) world unit per cell. The object's position is the top-left corner of the first row,
/// as for the tile-map collider, so cell (column, row) covers x from column to column + 1 and y
/// from -row - 1 to -row. A space, or a character without a legend entry, is an empty cell. A
/// tile-map collider on the same object without rows of its own collides with these rows.
/// </summary>
public sealed class TileMapRenderer : Component, ITileRows
{
    private float cellSize = 1f;
    private Color color = Color.White;
    private string sortingLayer = SortingLayers.Default;
    private int orderInLayer;

    private readonly List<string> rows = new();
    private Dictionary<string, Sprite> legend = new();

    [LevelData("rows")]
    public List<string> Rows
    {
        get => rows;
        set
        {
            rows.Clear();
            if (value != null) rows.AddRange(value);
            Changed();
        }
    }

    /// <summary>
    /// Character (a one-letter string) to the sprite drawn in its cells. The drawing keeps the
    /// tiles it made from the legend: give a new legend, rather than changing this one, to change them.
    /// </summary>
    [LevelData("legend")]
    public Dictionary<string, Sprite> Legend
    {
        get => legend;
        set
        {
            legend = value ?? new Dictionary<string, Sprite>();
            Changed();
        }
    }

    IReadOnlyList<string> ITileRows.Rows => rows;

    [LevelData("cellSize")]
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a tile's size must be above 0");
            cellSize = value;
            Changed();
        }
    }

    [LevelData("color")]
    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    [LevelData("sortingLayer")]
    public string SortingLayer
    {
        get => sortingLayer;
        set => Set(ref sortingLayer, value);
    }

    [LevelData("orderInLayer")]
    public int OrderInLayer
    {
        get => orderInLayer;
        set => Set(ref orderInLayer, value);
    }

    /// <summary>Grows with every change of the rows, legend, cell size, colour or sorting.</summary>
    internal int SettingsVersion { get; private set; }

    // What the render system keeps of this map between frames while it is enabled, and its tiles
    // as drawn, kept while it is hidden too.
    internal RenderEntry? renderEntry;
    // Made with the renderer (as a scene loads) and lent to the render system while it is enabled.
    internal RenderEntry? ownEntry = new();
    internal TileSet? tiles;

    private void Changed()
    {
        SettingsVersion++;
        renderEntry?.Touch();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    public int Width => rows.Count == 0 ? 0 : rows.Max(r => r.Length);

    public int Height => rows.Count;

    public char CharAt(int column, int row) =>
        row >= 0 && row < rows.Count && column >= 0 && column < rows[row].Length ? rows[row][column] : ' ';

    public Sprite? SpriteAt(int column, int row) => SpriteFor(CharAt(column, row));

    /// <summary>The legend's sprite for a cell character; null for a space or a character it does not list.</summary>
    public Sprite? SpriteFor(char c)
    {
        if (c == ' ') return null;
        // Looked up by the character itself: the draw asks for every cell every frame, and a
        // string per cell is garbage it does not need.
        if (legend.TryGetAlternateLookup<ReadOnlySpan<char>>(out var byText))
            return byText.TryGetValue(new ReadOnlySpan<char>(in c), out var sprite) ? sprite : null;
        return legend.GetValueOrDefault(c.ToString());
    }

    /// <summary>Local position of a cell's bottom-left corner.</summary>
    public Vector2 CellBottomLeft(int column, int row) => new(column * cellSize, (-row - 1) * cellSize);

    protected internal override void OnEnable() => Engine.System<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
