namespace Tinderblade.Platform;

/// <summary>A set of physics layers, one bit per layer (0-31).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask None = new(0);
    public static readonly LayerMask Everything = new(-1);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layers), l, "layers run from 0 to 31");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }
}

/// <summary>The 32 named layers of the project. Unnamed slots are empty strings.</summary>
public sealed class LayerNames
{
    public const int Count = 32;
    private readonly string[] names = new string[Count];

    public LayerNames()
    {
        Array.Fill(names, string.Empty);
        names[0] = "Default";
    }

    public LayerNames(IReadOnlyList<string> layerNames) : this()
    {
        if (layerNames.Count > Count) throw new ArgumentException($"there are only {Count} layers, {layerNames.Count} were named");
        for (int i = 0; i < layerNames.Count; i++) names[i] = layerNames[i] ?? string.Empty;
    }

    public string this[int layer] => names[layer];

    /// <summary>The layer number for a name, or -1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    public void Set(int layer, string name) => names[layer] = name;

    /// <summary>Builds a mask from layer names; an unknown name throws with the name in the message.</summary>
    public LayerMask Mask(params string[] layerNames)
    {
        int v = 0;
        foreach (var n in layerNames)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"no layer is named \"{n}\"");
            v |= 1 << i;
        }
        return new LayerMask(v);
    }
}
