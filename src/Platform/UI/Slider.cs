namespace Tinderblade.Platform;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill image (health, load progress). The
/// value is kept inside the range: setting it, or moving the range, clamps it.
/// </summary>
public sealed class Slider : Component
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private Image? fill;

    [LevelData("minValue")]
    public float MinValue
    {
        get => minValue;
        set { minValue = value; Refresh(); }
    }

    [LevelData("maxValue")]
    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Refresh(); }
    }

    [LevelData("wholeNumbers")]
    public bool WholeNumbers { get; set; }

    [LevelData("value")]
    public float Value
    {
        get => Clamp(value);
        set { this.value = value; Refresh(); }
    }

    /// <summary>The image whose fill amount shows the value; its fill method says how.</summary>
    [LevelData("fillImage")]
    public Image? Fill
    {
        get => fill;
        set { fill = value; Refresh(); }
    }

    /// <summary>Where the value stands in the range, 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi - lo <= 0f ? 0f : (Value - lo) / (hi - lo);
        }
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Refresh()
    {
        // Level data may set the value before the range; the raw value is kept until the
        // slider runs, so the order of the fields in a file does not matter.
        if (created) value = Clamp(value);
        if (fill != null) fill.FillAmount = NormalizedValue;
    }

    protected internal override void OnCreate() => Refresh();
}
