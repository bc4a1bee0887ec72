namespace Tinderblade.Platform;

public enum FillMethod
{
    /// <summary>The whole sprite, whatever the fill amount.</summary>
    None,
    /// <summary>From the left edge (or the right, with origin 1) across the fill amount of the width.</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top, with origin 1) up the fill amount of the height.</summary>
    Vertical,
    /// <summary>A pie from the top centre, clockwise unless <see cref="Image.FillClockwise"/> is off.</summary>
    Radial,
}

/// <summary>
/// A sprite on the canvas, stretched over its rectangle (nine-sliced when the sprite has
/// borders), optionally filled only in part for bars and cooldown dials.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    [LevelData("sprite")]
    public Sprite? Sprite { get; set; }

    [LevelData("fillMethod")]
    public FillMethod FillMethod { get; set; }

    /// <summary>How much is shown, 0 to 1; values outside are clamped, a NaN counts as 0.</summary>
    [LevelData("fillAmount")]
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 fills from the left (horizontal) or bottom (vertical); 1 from the other side.</summary>
    [LevelData("fillOrigin")]
    public int FillOrigin { get; set; }

    [LevelData("fillClockwise")]
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// For the horizontal and vertical fills: the part of the rectangle shown (canvas units) and
    /// the fraction of the sprite's width and height it shows, from the same side.
    /// </summary>
    public (Rect Shown, float U0, float V0, float U1, float V1) LinearFill()
    {
        var r = Rect;
        float f = FillMethod is FillMethod.Horizontal or FillMethod.Vertical ? fillAmount : 1f;
        if (FillMethod == FillMethod.Vertical)
        {
            float h = r.Height * f;
            // Canvas y grows downwards: "from the bottom" keeps the lower part.
            return FillOrigin == 1
                ? (new Rect(r.X, r.Y, r.Width, h), 0f, 0f, 1f, f)
                : (new Rect(r.X, r.Y + r.Height - h, r.Width, h), 0f, 1f - f, 1f, 1f);
        }
        float w = r.Width * f;
        return FillOrigin == 1
            ? (new Rect(r.X + r.Width - w, r.Y, w, r.Height), 1f - f, 0f, 1f, 1f)
            : (new Rect(r.X, r.Y, w, r.Height), 0f, 0f, f, 1f);
    }

}
