using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A post to try the sword on: it takes "Damage" like an enemy, flashes, and shows the damage
/// of the last blow above itself for a moment. It never breaks.
/// </summary>
public class PracticeTarget : Behaviour
{
    [Required]
    public SpriteRenderer body = null!;

    /// <summary>The two digits of the number, tens and ones.</summary>
    [Required]
    public SpriteRenderer tens = null!;
    [Required]
    public SpriteRenderer ones = null!;

    /// <summary>The pictures of 0 to 9.</summary>
    public List<Sprite> digits = new();

    public Color flashColor = new(1f, 0.45f, 0.35f, 1f);
    public float flashTime = 0.12f;
    public float numberTime = 0.8f;
    public AudioSource? hitSound;

    internal float flashLeft;
    internal float numberLeft;
    internal int lastDamage;
    internal int hits;

    protected override void OnStartup() => ShowNumber(false);

    /// <summary>A sword blow: element 0 of the details is its damage.</summary>
    public void Damage(float[] attackDetails)
    {
        hits++;
        lastDamage = Math.Clamp((int)MathF.Round(attackDetails[0]), 0, 99);
        flashLeft = flashTime;
        numberLeft = numberTime;
        body.Color = flashColor;
        if (digits.Count >= 10)
        {
            tens.Sprite = digits[lastDamage / 10];
            ones.Sprite = digits[lastDamage % 10];
        }
        ShowNumber(true);
        hitSound?.Play();
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (flashLeft > 0f)
        {
            flashLeft -= dt;
            if (flashLeft <= 0f) body.Color = Color.White;
        }
        if (numberLeft > 0f)
        {
            numberLeft -= dt;
            if (numberLeft <= 0f) ShowNumber(false);
        }
    }

    private void ShowNumber(bool on)
    {
        tens.Enabled = on && lastDamage >= 10;
        ones.Enabled = on;
    }
}
