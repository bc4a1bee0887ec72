using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinderblade.Platform;

/// <summary>
/// Keeps the enabled sprite and tile-map renderers and, on request, lists what to draw this
/// frame in draw order: sorting layer, then order in layer, then farther z first, then the
/// order in which the renderers were enabled; a tile map's tiles of one depth keep their row by
/// row order.
/// </summary>
/// <remarks>
/// A frame's list costs what is in view and what changed, not what the level holds. Each
/// renderer's draw, bounds and sort key are kept between frames and worked out again only when
/// its transform or one of its settings tells of a change. Every renderer has a place in one list
/// kept in draw order, and sprites are filed in columns of the world by their x: a build marks
/// the renderers of the columns under the view that reach into it and walks the marks in draw
/// order, so nothing is sorted unless a key changed. A sprite with no parent that moves within
/// its column is only marked, and worked out when a build's view comes near that column: far
/// from the camera a move costs no more than the mark. Each map keeps its tiles ready made while it
/// stands still. Parts of the list that are the same as in the last build, at the same place, are
/// not copied again.
/// </remarks>
public sealed class RenderSystem : EngineSystem
{
    // Sprites whose bounds reach further than this from their position are looked at every build
    // rather than filed in a column.
    internal const float ColumnWidth = 16f;
    // More changed keys than this in one build, and the whole order is sorted again rather than
    // each changed renderer moved to its new place.
    private const int MovesBeforeSort = 32;

    private readonly List<Component> renderers = new();
    private readonly Dictionary<Component, RenderEntry> entries = new();
    private readonly List<RenderEntry> ordered = new();
    private readonly List<RenderEntry> changed = new();
    private readonly List<RenderEntry> rekeyed = new();
    // Sprites moved within their column while no view came near it, worked out when one does.
    private readonly List<RenderEntry> unparked = new();
    // The columns from columnBase on; a sprite further than MaxColumns from the others is looked at every build.
    private List<RenderEntry>?[] columns = Array.Empty<List<RenderEntry>?>();
    private int columnBase;
    private const int MaxColumns = 4096;
    private readonly List<RenderEntry> unfiled = new();
    private ulong[] marks = new ulong[4];
    // The renderers the last build found in its view, in draw order, and that view: while no
    // renderer has been looked at again, none has left and the order stands, a build over the
    // same view finds the same ones (a still camera over a scene whose sprites only animate).
    private readonly List<RenderEntry> shown = new();
    private Rect? shownView;
    private int refreshes;
    // What the last build listed of them: each sprite with its renderer's count of frames then and
    // the place of its key, and the maps, so that a build where only frames changed puts in just those.
    private ShownSprite[] listedSprites = new ShownSprite[16];
    private int listedSpriteCount;
    private readonly List<RenderEntry> listedMaps = new();

    private struct ShownSprite
    {
        public RenderEntry Entry;
        public SpriteRenderer Renderer;
        public int Frames, Key;
    }
    private bool ranksStale, looseTiles;
    // Room for a busy frame's effects coming and going from the start.
    private readonly List<RenderEntry> leaving = new(64);
    private readonly Stack<RenderEntry> spare = new(64);
    private int layersVersion = -1;
    private long nextSequence;
    private int build;
    // How many filed sprites have a move waiting (a build with none looks at no column for them).
    internal int parkedCount;

    // The list handed out, the keys of its parts this build and the last, and a sorted copy for
    // the rare build whose parts do not come out in order (a map turned out of the screen's plane).
    private readonly List<SpriteDraw> draws = new();
    private SortKey[] keys = new SortKey[64];
    private SortKey[] lastKeys = new SortKey[64];
    private int keyCount, lastKeyCount;
    private readonly List<SortKey> sortedKeys = new();
    private readonly List<SpriteDraw> sorted = new();

    // Each character's sprite, looked up once per map rather than once per cell; the stamp says
    // which entries are this map's.
    private readonly Sprite?[] tileSprites = new Sprite?[128];
    private readonly int[] tileStamps = new int[128];
    private int tileStamp;

    // A part of the list: a sprite's draw, a map's tiles, or one tile of a map turned out of the
    // screen's plane (with its own depth); Seq names the renderer, and the stamp is its version when it was written.
    private readonly record struct SortKey(int Layer, int Order, float Z, long Seq, int First, int Count, int Stamp);

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Every renderer that is enabled on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<Component> Renderers => renderers;

    /// <summary>How many draw-list builds had to sort (the rest found their order unchanged).</summary>
    public int FullSorts { get; private set; }

    /// <summary>A scene is in: room for all its renderers, shown or not yet (effects made ahead, hidden parts).</summary>
    public override void OnSceneChanged()
    {
        int count = 0;
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) count += CountRenderers(roots[i]);
        Reserve(Math.Max(count, entries.Count));
        roomInColumns = true;
    }

    // Set by a scene load: the first build after it, once the scene's sprites are filed, gives
    // each column room for twice what it holds, so an effect or a drop landing among a column's
    // sprites in play grows no list.
    private bool roomInColumns;

    private void MakeRoomInColumns()
    {
        roomInColumns = false;
        for (int c = 0; c < columns.Length; c++) columns[c]?.EnsureCapacity(columns[c]!.Count * 2 + 16);
        unfiled.EnsureCapacity(unfiled.Count * 2 + 16);
    }

    private static int CountRenderers(SceneObject o)
    {
        int count = 0;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer or TileMapRenderer) count++;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) count += CountRenderers(children[i]);
        return count;
    }

    internal void Add(Component renderer)
    {
        if (entries.ContainsKey(renderer)) return;
        var entry = TakeEntry(renderer);
        entry.Reset(this, renderer, nextSequence++);
        entries[renderer] = entry;
        renderers.Add(renderer);
        if (renderer is SpriteRenderer s) s.renderEntry = entry;
        else if (renderer is TileMapRenderer t)
        {
            t.renderEntry = entry;
            entry.Home = unfiled;
            entry.Slot = unfiled.Count;
            unfiled.Add(entry);
        }
        renderer.Transform.Watch(entry);
        Touch(entry);
        Reserve(entries.Count);
    }

    /// <summary>
    /// Room for every renderer in the lists a build fills, made as renderers are enabled (a scene
    /// loading) rather than when the play first needs it: twice what the scene shows, so the
    /// effects and drops of a fight have theirs already.
    /// </summary>
    private void Reserve(int renderersShown)
    {
        int room = renderersShown * 2 + 16;
        // Doubled when short, so a scene of many renderers is not copied over at each one enabled.
        if (entries.EnsureCapacity(0) < room) entries.EnsureCapacity(room * 2);
        renderers.EnsureCapacity(room);
        changed.EnsureCapacity(room);
        rekeyed.EnsureCapacity(room);
        unparked.EnsureCapacity(room);
        ordered.EnsureCapacity(room);
        shown.EnsureCapacity(room);
        listedMaps.EnsureCapacity(room);
        if (listedSprites.Length < room) listedSprites = new ShownSprite[room * 2];
        if (keys.Length < room)
        {
            Array.Resize(ref keys, room * 2);
            Array.Resize(ref lastKeys, room * 2);
        }
        if (marks.Length * 64 < room) marks = new ulong[(room * 2 + 63) / 64];
    }

    internal void Remove(Component renderer)
    {
        if (!entries.Remove(renderer, out var entry)) return;
        renderers.Remove(renderer);
        entry.Removed = true;
        if (entry.Parked != 0) parkedCount--;
        entry.Unpark();
        (entry.Parked, entry.FrameReach) = (0, float.NaN);
        renderer.Transform.Unwatch(entry);
        if (renderer is SpriteRenderer s) s.renderEntry = null;
        else if (renderer is TileMapRenderer t) t.renderEntry = null;
        Unfile(entry);
        // Taken out of the lists at the next build, all at once (a scene unloading removes hundreds),
        // or sooner when many have left and no build came.
        leaving.Add(entry);
        if (leaving.Count > 64 && leaving.Count > entries.Count) Compact();
    }

    // Drops the renderers that left from every list and gives their entries back to them (or keeps
    // them for the next to come): a renderer shown and hidden again and again makes no garbage.
    private void Compact()
    {
        ordered.RemoveAll(static e => e.Removed);
        changed.RemoveAll(static e => e.Removed);
        rekeyed.RemoveAll(static e => e.Removed);
        foreach (var e in leaving)
        {
            ref var own = ref OwnEntry(e.Source);
            if (own == null) own = e;
            else spare.Push(e);
        }
        leaving.Clear();
        ranksStale = true;
    }

    // The renderer's own entry, made with it, while it is free; else one left behind by another.
    private RenderEntry TakeEntry(Component renderer)
    {
        ref var own = ref OwnEntry(renderer);
        if (own is null && spare.Count == 0 && leaving.Count > 0) Compact();
        if (own is { } mine)
        {
            own = null;
            return mine;
        }
        return spare.Count > 0 ? spare.Pop() : new RenderEntry();
    }

    private static ref RenderEntry? OwnEntry(Component renderer)
    {
        if (renderer is SpriteRenderer s) return ref s.ownEntry;
        return ref ((TileMapRenderer)renderer).ownEntry;
    }

    internal void Touch(RenderEntry entry)
    {
        // Looked at in full at the next build (a new frame meanwhile is read again there too).
        entry.Unpark();
        if (entry.Changed || entry.Removed) return;
        entry.Changed = true;
        changed.Add(entry);
    }

    /// <summary>
    /// What to draw now, back to front. With <paramref name="visible"/> (a world rectangle), the
    /// sprites and the cells of an upright tile map that lie wholly outside it are left out,
    /// before anything is ordered. The list is reused; read it before the next call.
    /// </summary>
    public IReadOnlyList<SpriteDraw> BuildQueue(Rect? visible = null)
    {
        build++;
        if (layersVersion != SortingLayers.Version)
        {
            layersVersion = SortingLayers.Version;
            foreach (var entry in entries.Values) entry.Touch();
        }
        if (leaving.Count > 0) Compact();
        int refreshed = refreshes;
        for (int i = 0; i < changed.Count; i++)
        {
            var entry = changed[i];
            entry.Changed = false;
            if (!entry.Removed) Refresh(entry);
        }
        changed.Clear();
        RefreshParked(visible);
        if (roomInColumns) MakeRoomInColumns();
        Reorder();

        bool still = visible != null && refreshes == refreshed && !ranksStale && visible == shownView;
        // Walked in order last time (no loose tiles), and the maps in view as they were: the list
        // stands but for the sprites that have shown another frame since.
        if (still && !looseTiles && MapsStand())
        {
            PutInNewFrames();
            return draws;
        }
        listedSpriteCount = 0;
        listedMaps.Clear();

        (keys, lastKeys) = (lastKeys, keys);
        lastKeyCount = keyCount;
        keyCount = 0;
        looseTiles = false;
        int written = 0;
        if (still)
        {
            // Nothing that decides what is in view changed: only what each shows may have.
            var same = CollectionsMarshal.AsSpan(shown);
            for (int i = 0; i < same.Length; i++) Emit(same[i], visible, ref written);
        }
        else if (visible is { } view)
        {
            shown.Clear();
            shownView = view;
            if (MarkInView(view, out int firstWord, out int lastWord))
            {
                var m = marks;
                var inOrder = CollectionsMarshal.AsSpan(ordered);
                for (int w = firstWord; w <= lastWord; w++)
                {
                    ulong bits = m[w];
                    if (bits == 0) continue;
                    m[w] = 0;
                    while (bits != 0)
                    {
                        int bit = BitOperations.TrailingZeroCount(bits);
                        bits &= bits - 1;
                        var e = inOrder[w * 64 + bit];
                        shown.Add(e);
                        Emit(e, visible, ref written);
                    }
                }
            }
        }
        else
        {
            shownView = null;
            for (int i = 0; i < ordered.Count; i++) Emit(ordered[i], null, ref written);
        }
        CollectionsMarshal.SetCount(draws, written);

        // Walked in draw order, the parts come out in order, unless a turned map gave its tiles one by one.
        if (!looseTiles || InOrder(keys.AsSpan(0, keyCount))) return draws;
        // Only a map turned out of the screen's plane gets here: its tiles sort one by one among the sprites.
        sortedKeys.Clear();
        sortedKeys.AddRange(keys.AsSpan(0, keyCount));
        sortedKeys.Sort(compareKeys);
        FullSorts++;
        sorted.Clear();
        var all = CollectionsMarshal.AsSpan(draws);
        foreach (var key in sortedKeys) sorted.AddRange(all.Slice(key.First, key.Count));
        return sorted;
    }

    // Whether each map listed last time would list the same tiles again over the same view: not
    // moved, no setting or row changed (rows may change in place), its tiles and their count kept.
    private bool MapsStand()
    {
        var maps = CollectionsMarshal.AsSpan(listedMaps);
        for (int i = 0; i < maps.Length; i++)
        {
            var e = maps[i];
            var map = e.Map!;
            if (map.Transform.Version != e.RangeTransform || map.SettingsVersion != e.RangeSettings || map.Rows.Count != e.RangeRows) return false;
            if (map.tiles is not { } tiles || !ReferenceEquals(tiles, e.CountedTiles) || e.CountedVersion != e.Version || !tiles.Fits(map, SortingLayers.Version)) return false;
        }
        return true;
    }

    // The sprites listed last time whose renderers have shown another frame since: their draws
    // made again and put in their places, the rest of the list and of its keys as they are.
    private void PutInNewFrames()
    {
        var listed = listedSprites.AsSpan(0, listedSpriteCount);
        var into = CollectionsMarshal.AsSpan(draws);
        for (int i = 0; i < listed.Length; i++)
        {
            ref var s = ref listed[i];
            int frames = s.Renderer.frames;
            if (frames == s.Frames) continue;
            s.Frames = frames;
            var e = s.Entry;
            int stamp = e.Version + frames;
            if (e.DrawnVersion != stamp) MakeDraw(e, stamp);
            into[keys[s.Key].First] = e.Box.Draw;
        }
    }

    // ---- keeping each renderer's draw, bounds and key ----

    private void Refresh(RenderEntry e)
    {
        refreshes++;
        e.TouchedAt = build;
        bool parked = e.Parked != 0;
        if (parked) parkedCount--;
        e.Parked = 0;
        e.Unpark();
        if (e.Map is { } map)
        {
            var world = map.Transform.LocalToWorld;
            // An upright map's tiles all lie at its own depth; a turned one's tiles sort one by one.
            e.Flat = world.M13 == 0f && world.M23 == 0f;
            // The level's extent: columns for all of it, made now rather than as sprites walk into them.
            int width = 0;
            foreach (var row in map.Rows) width = Math.Max(width, row.Length);
            float right = world.M41 + width * map.CellSize * world.M11;
            if (ColumnOf(Math.Min(world.M41, right), out int from) && ColumnOf(Math.Max(world.M41, right), out int to) && HasColumn(from)) HasColumn(to);
            Rekey(e, LayerOf(e, map.SortingLayer), map.OrderInLayer, world.M43);
            return;
        }
        // A move needs only the transform; the renderer's own settings are read again when one changes.
        int layer = e.Layer, order = e.Order;
        bool moved = e.Moved || parked, wasShown = e.HasDraw;
        float reachBefore = e.SpriteReach;
        e.Moved = false;
        if (e.SettingsChanged)
        {
            e.SettingsChanged = false;
            var s = e.Sprite!;
            layer = LayerOf(e, s.SortingLayer);
            order = s.OrderInLayer;
            var sprite = s.Sprite;
            e.Shown = sprite;
            if (sprite != null) e.SpriteReach = sprite.Reach;
        }
        if (e.Shown == null)
        {
            e.FrameReach = float.NaN;
            e.HasDraw = false;
            Unfile(e);
            Rekey(e, layer, order, e.Z);
            return;
        }
        // The draw itself is made when the sprite is next in view.
        e.HasDraw = true;
        e.Version++;
        // Another frame of the same reach (an animation's next), not moved: its place and key stand.
        if (moved || !wasShown || e.SpriteReach != reachBefore || layer != e.Layer || order != e.Order)
        {
            var m = e.Transform.LocalToWorld;
            float reach = e.SpriteReach * RenderEntry.ScaleOf(m);
            e.X = m.M41;
            e.Y = m.M42;
            e.Reach = reach;
            e.Always = !float.IsFinite(reach);
            File(e);
            Rekey(e, layer, order, m.M43);
        }
        // What the next frame change (on the renderer) and move (in one stretch of the entry) need to know.
        e.FrameReach = e.SpriteReach;
        if (e.Home is { } home && !ReferenceEquals(home, unfiled))
        {
            e.ParkColumn = e.Column;
            // The reach a build works out is at most the sprite's own times the larger scale (a
            // turn only shortens the axes' spans); kept clear of a column's width.
            e.ParkScale = ColumnWidth * 0.99f / e.SpriteReach;
        }
    }

    /// <summary>
    /// Told of a move of a sprite filed in a column, while its transform is at hand: when the
    /// sprite has no parent and stays in that column at a reach that keeps it there, the move
    /// waits, filed where it was, until a build's view comes near the column. A level's sprites
    /// far from the camera then cost nothing per move at the build.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Park(RenderEntry e)
    {
        int filed = e.ParkColumn;
        if (filed == RenderEntry.NoColumn || !e.Transform.TryRootPlacement(out var position, out float scale)) return false;
        if (!(scale < e.ParkScale) || !float.IsFinite(position.Y) || !ColumnOf(position.X, out int column) || column != filed) return false;
        if (e.Parked == 0) e.System.parkedCount++;
        e.Parked = 1;
        // Further moves within the column are the transform's to see, without calling here.
        e.Transform.Parked(e, column);
        return true;
    }

    /// <summary>Whether a move to <paramref name="position"/> keeps a sprite whose move waits in <paramref name="column"/> (NaN: none) there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool StaysParked(in Vector3 position, float column) =>
        MathF.Floor(position.X / ColumnWidth) == column && float.IsFinite(position.Y);

    // Works out the waiting moves of the columns a build looks at (every column when there is no view).
    private void RefreshParked(Rect? visible)
    {
        if (columns.Length == 0 || parkedCount <= 0) return;
        int from = 0, to = columns.Length - 1;
        if (visible is { } view) ScanRange(view, ref from, ref to);
        for (int c = from; c <= to; c++)
        {
            if (columns[c] is not { } list) continue;
            var span = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < span.Length; i++)
                if (span[i].Parked != 0) unparked.Add(span[i]);
        }
        if (unparked.Count == 0) return;
        // Collected first: a refresh may file a sprite elsewhere.
        foreach (var e in unparked)
            if (e.Parked != 0 && !e.Removed) Refresh(e);
        unparked.Clear();
    }

    // The columns, by their place in the array, holding sprites that may reach into the view.
    private void ScanRange(Rect view, ref int from, ref int to)
    {
        if (ColumnOf(view.X - ColumnWidth, out int left) && ColumnOf(view.X + view.Width + ColumnWidth, out int right))
        {
            from = Math.Max(from, left - columnBase);
            to = Math.Min(to, right - columnBase);
        }
    }

    private int LayerOf(RenderEntry e, string name)
    {
        if (!ReferenceEquals(e.LayerName, name) || e.LayerVersion != SortingLayers.Version)
        {
            e.LayerIndex = SortingLayers.IndexOf(name, Engine.Log);
            e.LayerName = name;
            e.LayerVersion = SortingLayers.Version;
        }
        return e.LayerIndex;
    }

    private void Rekey(RenderEntry e, int layer, int order, float z)
    {
        if (e.Listed && e.Layer == layer && e.Order == order && e.Z.CompareTo(z) == 0) return;
        e.Layer = layer;
        e.Order = order;
        e.Z = z;
        if (e.Rekeyed) return;
        e.Rekeyed = true;
        rekeyed.Add(e);
    }

    // Puts the renderers whose keys changed in their places: one by one when they are few, by a
    // sort of the whole order when they are many.
    private void Reorder()
    {
        if (rekeyed.Count == 0) return;
        ranksStale = true;
        if (rekeyed.Count > MovesBeforeSort)
        {
            foreach (var e in rekeyed)
            {
                e.Rekeyed = false;
                if (e.Removed || e.Listed) continue;
                e.Listed = true;
                ordered.Add(e);
            }
            rekeyed.Clear();
            if (!InOrder(ordered))
            {
                ordered.Sort(compareEntries);
                FullSorts++;
            }
            return;
        }
        ordered.RemoveAll(static e => e.Rekeyed);
        foreach (var e in rekeyed)
        {
            e.Rekeyed = false;
            if (e.Removed) continue;
            e.Listed = true;
            ordered.Insert(PlaceFor(e), e);
        }
        rekeyed.Clear();
    }

    // The first place in the order whose renderer draws after this one.
    private int PlaceFor(RenderEntry e)
    {
        int lo = 0, hi = ordered.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (compareEntries(ordered[mid], e) > 0) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private static readonly Comparison<RenderEntry> compareEntries = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z); // larger z is farther from the camera: drawn first
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    private static readonly Comparison<SortKey> compareKeys = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = a.Seq.CompareTo(b.Seq);
        return c != 0 ? c : a.First.CompareTo(b.First);
    };

    private static bool InOrder(ReadOnlySpan<SortKey> k)
    {
        for (int i = 1; i < k.Length; i++)
            if (compareKeys(k[i - 1], k[i]) > 0) return false;
        return true;
    }

    private static bool InOrder(List<RenderEntry> list)
    {
        var k = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < k.Length; i++)
            if (compareEntries(k[i - 1], k[i]) > 0) return false;
        return true;
    }

    // ---- the columns ----

    private static bool ColumnOf(float x, out int column)
    {
        float c = MathF.Floor(x / ColumnWidth);
        column = 0;
        if (!(c >= -1e8f && c <= 1e8f)) return false;
        column = (int)c;
        return true;
    }

    private void File(RenderEntry e)
    {
        int column = 0;
        bool filable = !e.Always && e.Reach <= ColumnWidth && float.IsFinite(e.Y) && ColumnOf(e.X, out column);
        if (filable && e.Home != null && !ReferenceEquals(e.Home, unfiled) && e.Column == column) return;
        if (!filable || !HasColumn(column))
        {
            if (ReferenceEquals(e.Home, unfiled)) return;
            Unfile(e);
            e.Home = unfiled;
            e.Slot = unfiled.Count;
            unfiled.Add(e);
            return;
        }
        Unfile(e);
        var list = columns[column - columnBase] ??= new List<RenderEntry>();
        e.Column = column;
        e.Home = list;
        e.Slot = list.Count;
        list.Add(e);
    }

    // Makes room for a column in the array, unless that would take it past MaxColumns.
    private bool HasColumn(int column)
    {
        if (columns.Length == 0)
        {
            columns = NewColumns(16);
            columnBase = column - 8;
        }
        int at = column - columnBase;
        if (at >= 0 && at < columns.Length) return true;
        int first = Math.Min(columnBase, column), last = Math.Max(columnBase + columns.Length - 1, column);
        if (last - first + 1 > MaxColumns) return false;
        // Grown with room to spare on the side it grew.
        int length = Math.Min(MaxColumns, Math.Max(columns.Length * 2, last - first + 1));
        int newBase = at < 0 ? last + 1 - length : columnBase;
        var grown = NewColumns(length);
        Array.Copy(columns, 0, grown, columnBase - newBase, columns.Length);
        columns = grown;
        columnBase = newBase;
        return true;
    }

    // Every column made with room for a few sprites, when the level is first filed, rather than
    // when a sprite first walks into it.
    private static List<RenderEntry>?[] NewColumns(int length)
    {
        var made = new List<RenderEntry>?[length];
        for (int i = 0; i < length; i++) made[i] = new List<RenderEntry>(16);
        return made;
    }

    private static void Unfile(RenderEntry e)
    {
        if (e.Home is not { } home) return;
        var last = home[^1];
        home[e.Slot] = last;
        last.Slot = e.Slot;
        home.RemoveAt(home.Count - 1);
        e.Home = null;
    }

    // Marks, by their place in the order, the renderers that may show in the view; false when there are none.
    private bool MarkInView(Rect view, out int firstWord, out int lastWord)
    {
        if (ranksStale)
        {
            for (int i = 0; i < ordered.Count; i++) ordered[i].Rank = i;
            ranksStale = false;
        }
        int words = (ordered.Count + 63) >> 6;
        if (marks.Length < words) marks = new ulong[Math.Max(words, marks.Length * 2)];
        firstWord = int.MaxValue;
        lastWord = -1;
        int from = 0, to = columns.Length - 1;
        ScanRange(view, ref from, ref to);
        for (int c = from; c <= to; c++)
            if (columns[c] is { } list) MarkShowing(list, view, ref firstWord, ref lastWord);
        MarkShowing(unfiled, view, ref firstWord, ref lastWord);
        return lastWord >= 0;
    }

    private void MarkShowing(List<RenderEntry> list, Rect view, ref int firstWord, ref int lastWord)
    {
        var span = CollectionsMarshal.AsSpan(list);
        float left = view.X, right = view.X + view.Width, bottom = view.Y, top = view.Y + view.Height;
        for (int i = 0; i < span.Length; i++)
        {
            var e = span[i];
            if (!e.Listed) continue;
            if (e.Map == null && !e.Always && !(e.X + e.Reach >= left && e.X - e.Reach <= right && e.Y + e.Reach >= bottom && e.Y - e.Reach <= top)) continue;
            int w = e.Rank >> 6;
            marks[w] |= 1UL << (e.Rank & 63);
            if (w < firstWord) firstWord = w;
            if (w > lastWord) lastWord = w;
        }
    }

    // ---- writing the list ----

    private void Emit(RenderEntry e, Rect? visible, ref int written)
    {
        // Every entry is of a renderer enabled on an active object: it leaves when it is disabled.
        if (e.Map is { } map)
        {
            listedMaps.Add(e);
            EmitTiles(e, map, visible, ref written);
            return;
        }
        if (!e.HasDraw) return;
        var s = e.Sprite!;
        // A new frame of the same reach is counted on the renderer alone: both counts only grow.
        int stamp = e.Version + s.frames;
        if (e.DrawnVersion != stamp) MakeDraw(e, stamp);
        if (keyCount == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        ref var key = ref keys[keyCount];
        key = new SortKey(e.Layer, e.Order, e.Z, e.Seq, written, 1, stamp);
        if (listedSpriteCount == listedSprites.Length) Array.Resize(ref listedSprites, listedSprites.Length * 2);
        listedSprites[listedSpriteCount++] = new ShownSprite { Entry = e, Renderer = s, Frames = s.frames, Key = keyCount };
        if (!Unchanged(key))
        {
            Room(written + 1);
            CollectionsMarshal.AsSpan(draws)[written] = e.Box.Draw;
        }
        keyCount++;
        written++;
    }

    private static void MakeDraw(RenderEntry e, int stamp)
    {
        var s = e.Sprite!;
        var sprite = s.Sprite!;
        e.Box.Draw = new SpriteDraw(sprite, e.Transform.LocalToWorld, sprite.Pivot, s.Color, s.FlipX, s.FlipY, e.Layer, e.Order, s);
        e.DrawnVersion = stamp;
    }

    private void AddKey(in SortKey key)
    {
        if (keyCount == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        keys[keyCount++] = key;
    }

    // Whether the last build wrote the same part at the same place, so what is there can stay.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Unchanged(in SortKey key)
    {
        int i = keyCount;
        if (i >= lastKeyCount) return false;
        ref readonly var last = ref lastKeys[i];
        return last.Seq == key.Seq && last.First == key.First && last.Count == key.Count && last.Stamp == key.Stamp;
    }

    private void Room(int count)
    {
        if (draws.Count < count) CollectionsMarshal.SetCount(draws, Math.Max(count, draws.Count));
    }

    private void EmitTiles(RenderEntry e, TileMapRenderer map, Rect? visible, ref int written)
    {
        var world = map.Transform.LocalToWorld;
        // The cells in view change only when the view, the map's placement or its rows do.
        if (visible != e.RangeView || map.Transform.Version != e.RangeTransform || map.SettingsVersion != e.RangeSettings || map.Rows.Count != e.RangeRows)
        {
            var range = (0, int.MaxValue, 0, map.Rows.Count);
            if (visible is { } view) VisibleCells(world, map.CellSize, view, ref range.Item1, ref range.Item2, ref range.Item3, ref range.Item4);
            (e.RangeView, e.RangeTransform, e.RangeSettings, e.RangeRows) = (visible, map.Transform.Version, map.SettingsVersion, map.Rows.Count);
            if (range != e.Range)
            {
                e.Range = range;
                e.Version++;
            }
        }
        var (colFrom, colTo, rowFrom, rowTo) = e.Range;
        // Kept on the map, so that a map hidden and shown again keeps its tiles.
        var tiles = map.tiles;
        if (tiles == null || !tiles.Fits(map, SortingLayers.Version))
        {
            // A map that moves is drawn cell by cell while it moves; its tiles are made once it stands still.
            if (e.TouchedAt == build && tiles != null)
            {
                EmitMovingTiles(e, map, world, (colFrom, colTo, rowFrom, rowTo), ref written);
                return;
            }
            map.tiles = tiles = MakeTiles(map, world, e.LayerIndex, tiles);
            e.Version++;
            // Room in the list for every tile of every map in view at once.
            int all = entries.Count;
            foreach (var u in unfiled)
                if (u.Map?.tiles is { } t) all += t.Draws.Length;
            draws.EnsureCapacity(all);
        }
        // The same tiles and the same cells as last time: the same count.
        if (!ReferenceEquals(e.CountedTiles, tiles) || e.CountedVersion != e.Version)
        {
            int n = 0;
            for (int row = rowFrom; row < rowTo; row++) n += InView(tiles, row, colFrom, colTo).Count;
            e.TileCount = n;
            e.CountedTiles = tiles;
            e.CountedVersion = e.Version;
        }
        int count = e.TileCount;
        if (count == 0) return;
        if (e.Flat)
        {
            var key = new SortKey(e.Layer, e.Order, e.Z, e.Seq, written, count, e.Version);
            bool same = Unchanged(key);
            AddKey(key);
            if (!same) CopyTiles(tiles, colFrom, colTo, rowFrom, rowTo, written, count);
            written += count;
            return;
        }
        int first = written;
        CopyTiles(tiles, colFrom, colTo, rowFrom, rowTo, written, count);
        written += count;
        AddTileKeys(e, first, written);
    }

    private void CopyTiles(TileSet tiles, int colFrom, int colTo, int rowFrom, int rowTo, int at, int count)
    {
        Room(at + count);
        var into = CollectionsMarshal.AsSpan(draws);
        for (int row = rowFrom; row < rowTo; row++)
        {
            var (lo, n) = InView(tiles, row, colFrom, colTo);
            tiles.Draws.AsSpan(lo, n).CopyTo(into.Slice(at, n));
            at += n;
        }
    }

    // The tiles of a row between two columns: where they start among the map's tiles, and how many.
    private static (int Start, int Count) InView(TileSet tiles, int row, int colFrom, int colTo)
    {
        int start = tiles.RowStart[row], end = tiles.RowStart[row + 1];
        int lo = LowerBound(tiles.Column, start, end, colFrom);
        return (lo, LowerBound(tiles.Column, lo, end, colTo) - lo);
    }

    private void EmitMovingTiles(RenderEntry e, TileMapRenderer map, in Matrix4x4 world, (int ColFrom, int ColTo, int RowFrom, int RowTo) range, ref int written)
    {
        e.Version++;
        int first = written;
        var rows = map.Rows;
        tileStamp++;
        for (int row = range.RowFrom; row < range.RowTo; row++)
        {
            var line = rows[row];
            for (int col = range.ColFrom; col < line.Length && col < range.ColTo; col++)
            {
                var sprite = TileSprite(map, line[col]);
                if (sprite == null) continue;
                Room(written + 1);
                CollectionsMarshal.AsSpan(draws)[written++] = TileDraw(map, sprite, col, row, world, e.LayerIndex);
            }
        }
        AddTileKeys(e, first, written);
    }

    // One key for the map's tiles, or, for a map turned out of the screen's plane, one per tile.
    private void AddTileKeys(RenderEntry e, int first, int written)
    {
        int count = written - first;
        if (count == 0) return;
        if (e.Flat)
        {
            AddKey(new SortKey(e.Layer, e.Order, e.Z, e.Seq, first, count, e.Version));
            return;
        }
        looseTiles = true;
        var tiles = CollectionsMarshal.AsSpan(draws).Slice(first, count);
        for (int i = 0; i < tiles.Length; i++) AddKey(new SortKey(e.Layer, e.Order, tiles[i].World.M43, e.Seq, first + i, 1, e.Version));
    }

    private static int LowerBound(int[] columns, int from, int to, int column)
    {
        while (from < to)
        {
            int mid = (from + to) >>> 1;
            if (columns[mid] < column) from = mid + 1;
            else to = mid;
        }
        return from;
    }

    private TileSet MakeTiles(TileMapRenderer map, in Matrix4x4 world, int layer, TileSet? old)
    {
        var rows = map.Rows;
        // Only moved since: the same tiles in the same places of the arrays, placed again.
        if (old != null && old.SameCells(map, SortingLayers.Version))
        {
            tileStamp++;
            int at = 0;
            for (int row = 0; row < rows.Count; row++)
            {
                var line = rows[row];
                for (int col = 0; col < line.Length; col++)
                    if (TileSprite(map, line[col]) is { } sprite) old.Draws[at++] = TileDraw(map, sprite, col, row, world, layer);
            }
            old.Placed(map.Transform.Version);
            return old;
        }
        var draws = new List<SpriteDraw>();
        var columnOf = new List<int>();
        var rowStart = new int[rows.Count + 1];
        tileStamp++;
        for (int row = 0; row < rows.Count; row++)
        {
            rowStart[row] = draws.Count;
            var line = rows[row];
            for (int col = 0; col < line.Length; col++)
            {
                var sprite = TileSprite(map, line[col]);
                if (sprite == null) continue;
                draws.Add(TileDraw(map, sprite, col, row, world, layer));
                columnOf.Add(col);
            }
        }
        rowStart[rows.Count] = draws.Count;
        return new TileSet(draws.ToArray(), columnOf.ToArray(), rowStart, rows.ToArray(), map.Transform.Version, map.SettingsVersion, SortingLayers.Version);
    }

    private static SpriteDraw TileDraw(TileMapRenderer map, Sprite sprite, int col, int row, in Matrix4x4 world, int layer)
    {
        float cellSize = map.CellSize;
        // Tiles fill their cell from its bottom-left corner whatever the frame's own pivot.
        var corner = map.CellBottomLeft(col, row);
        // Scaled so that a tile of any pixel size fills exactly one cell.
        float sx = cellSize * sprite.PixelsPerUnit / sprite.Rect.Width, sy = cellSize * sprite.PixelsPerUnit / sprite.Rect.Height;
        var cell = new Matrix4x4(sx, 0f, 0f, 0f, 0f, sy, 0f, 0f, 0f, 0f, 1f, 0f, corner.X, corner.Y, 0f, 1f);
        return new SpriteDraw(sprite, cell * world, new Vector2(0f, sprite.Rect.Height), map.Color, false, false, layer, map.OrderInLayer, map);
    }

    /// <summary>
    /// Narrows the cells to those near the view, for a map that is not turned (its cells are
    /// upright rectangles in the world); a level is much wider than the screen. A cell of margin
    /// on every side keeps rounding from dropping an edge cell.
    /// </summary>
    private static void VisibleCells(in Matrix4x4 map, float cellSize, Rect view, ref int colFrom, ref int colTo, ref int rowFrom, ref int rowTo)
    {
        if (map.M12 != 0f || map.M21 != 0f || map.M11 == 0f || map.M22 == 0f) return;
        // World to the map's own units, then to cells: cell (col, row) spans x col..col + 1 and y -row - 1..-row.
        float x0 = (view.X - map.M41) / map.M11 / cellSize, x1 = (view.X + view.Width - map.M41) / map.M11 / cellSize;
        float y0 = (view.Y - map.M42) / map.M22 / cellSize, y1 = (view.Y + view.Height - map.M42) / map.M22 / cellSize;
        float left = MathF.Floor(MathF.Min(x0, x1)) - 1f, right = MathF.Ceiling(MathF.Max(x0, x1)) + 1f;
        float top = MathF.Floor(-MathF.Max(y0, y1)) - 1f, bottom = MathF.Ceiling(-MathF.Min(y0, y1)) + 1f;
        if (!float.IsFinite(left) || !float.IsFinite(right) || !float.IsFinite(top) || !float.IsFinite(bottom)) return;
        colFrom = (int)Math.Clamp(left, 0f, 1e9f);
        colTo = (int)Math.Clamp(right, 0f, 1e9f);
        rowFrom = Math.Min(rowTo, (int)Math.Clamp(top, 0f, 1e9f));
        rowTo = Math.Min(rowTo, (int)Math.Clamp(bottom, 0f, 1e9f));
    }

    private Sprite? TileSprite(TileMapRenderer t, char c)
    {
        if (c == ' ') return null;
        if (c >= tileSprites.Length) return t.SpriteFor(c);
        if (tileStamps[c] != tileStamp)
        {
            tileStamps[c] = tileStamp;
            tileSprites[c] = t.SpriteFor(c);
        }
        return tileSprites[c];
    }
}

/// <summary>What the render system keeps of one enabled renderer between builds.</summary>
internal sealed class RenderEntry : ITransformWatcher
{
    // Made ready for a renderer that is enabled: a new one, or one a renderer left behind, so that
    // objects shown and hidden again and again cost no garbage.
    public void Reset(RenderSystem system, Component source, long seq)
    {
        System = system;
        Source = source;
        Sprite = source as SpriteRenderer;
        Map = source as TileMapRenderer;
        Transform = source.Transform;
        Seq = seq;
        (Changed, SettingsChanged, Moved, Removed) = (false, true, false, false);
        (ParkColumn, Parked, Version, DrawnVersion, ParkScale, FrameReach) = (NoColumn, 0, 0, -1, 0f, float.NaN);
        (Layer, Order, Z, Listed, Rekeyed, Rank) = (0, 0, 0f, false, false, 0);
        (LayerName, LayerVersion, LayerIndex) = (null, -1, 0);
        (X, Y, Reach, Always, Home, Slot, Column) = (0f, 0f, 0f, false, null, 0, 0);
        (Box.Draw, Shown, SpriteReach, HasDraw, TouchedAt) = (default, null, 0f, false, 0);
        (CountedTiles, CountedVersion, TileCount, Flat, Range) = (null, 0, 0, true, (-1, -1, -1, -1));
        (RangeView, RangeTransform, RangeSettings, RangeRows) = (null, -1, -1, -1);
    }

    public RenderSystem System = null!;
    public Component Source = null!;
    public SpriteRenderer? Sprite;
    public TileMapRenderer? Map;
    public Transform Transform = null!;
    // The sprite last looked at (a new frame of the same reach is read from the renderer when drawn).
    public Sprite? Shown;
    public long Seq;

    // What a move or a frame change reads, declared first among the four-byte fields so that they
    // lie together: the column a move may stay in without being looked at (NoColumn when it may
    // not), below what scale, 1 while such a move waits; the reach a new frame may have for only
    // its draw to change (NaN when any frame must be looked at); the count that grows whenever what
    // this renderer puts in the list changes, and the count its kept draw was made at.
    public const int NoColumn = int.MinValue;
    public int ParkColumn, Parked, Version, DrawnVersion;
    public float ParkScale;

    // Kept on the sprite renderer, which a frame change reads anyway: the reach a new frame may have
    // for only its draw to change (NaN when any frame must be looked at).
    public float FrameReach
    {
        set
        {
            if (Sprite is { } s) s.frameReach = value;
        }
    }

    // Waiting in the system's list of changes (a setting among them); gone from the system.
    public bool Changed, SettingsChanged, Moved, Removed;
    // The sort key, its place in the order, and whether it waits to be put in its new place.
    public int Layer, Order;
    public float Z;
    public bool Listed, Rekeyed;
    public int Rank;
    // The sorting layer's index, worked out once for the name and the list it was found in.
    public string? LayerName;
    public int LayerVersion, LayerIndex;
    // Where the sprite is: a circle about its position that holds it, and the column it is filed in.
    public float X, Y, Reach;
    public bool Always;
    public List<RenderEntry>? Home;
    public int Slot, Column;
    // The sprite's draw (apart from the rest, which a move reads: the draw is read only when the
    // sprite is in view).
    public readonly DrawBox Box = new();
    public float SpriteReach;
    public bool HasDraw;
    public int TouchedAt;
    // A map's tiles last counted, whether they all lie at its depth, and the cells in view last time.
    public TileSet? CountedTiles;
    public int CountedVersion, TileCount;
    public bool Flat;
    public (int, int, int, int) Range;
    // What the cells in view were worked out for.
    public Rect? RangeView;
    public int RangeTransform, RangeSettings, RangeRows;

    // No move may wait in a column without being looked at, until the next build says again.
    public void Unpark()
    {
        ParkColumn = NoColumn;
        Transform.Parked(this, float.NaN);
    }

    public void Touch()
    {
        SettingsChanged = true;
        System.Touch(this);
    }

    // A new frame of another reach, or none: where the sprite is filed may change.
    public void SpriteChanged() => Touch();

    // Looked at in the next build: a move may take the sprite into another column or depth.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TransformChanged()
    {
        if (RenderSystem.Park(this)) return;
        Moved = true;
        System.Touch(this);
    }

    /// <summary>How much a placement enlarges a sprite at most, whichever way it is turned.</summary>
    public static float ScaleOf(in Matrix4x4 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
}

/// <summary>A still map's tiles as they are drawn, row by row, with each tile's column.</summary>
internal sealed class TileSet(SpriteDraw[] draws, int[] column, int[] rowStart, string[] rows, int transformVersion, int settingsVersion, int layersVersion)
{
    private int transformVersion = transformVersion;

    public SpriteDraw[] Draws { get; } = draws;
    public int[] Column { get; } = column;
    public int[] RowStart { get; } = rowStart;

    /// <summary>Made from the map as it stands: not moved, no setting changed, no row changed in place.</summary>
    public bool Fits(TileMapRenderer map, int layersNow) => map.Transform.Version == transformVersion && SameCells(map, layersNow);

    /// <summary>The same cells as the map has now, wherever it stands.</summary>
    public bool SameCells(TileMapRenderer map, int layersNow)
    {
        if (map.SettingsVersion != settingsVersion || layersNow != layersVersion) return false;
        var now = map.Rows;
        if (now.Count != rows.Length) return false;
        for (int i = 0; i < rows.Length; i++)
            if (!ReferenceEquals(now[i], rows[i])) return false;
        return true;
    }

    /// <summary>The draws were placed again for the map's transform as it is now.</summary>
    public void Placed(int version) => transformVersion = version;
}

/// <summary>A sprite's draw, kept with its entry.</summary>
internal sealed class DrawBox
{
    public SpriteDraw Draw;
}
