using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The number that floats up from a struck enemy: "+" then the blow's damage in two digits
/// (99 at most). The digit sprites are the template's, so showing a number looks nothing up.
/// </summary>
[Reusable]
public class DamagePoints : Behaviour
{
    /// <summary>The sprites of 0 to 9, in order.</summary>
    public List<Sprite> digits = new();
    public SpriteRenderer? tens;
    public SpriteRenderer? ones;

    public void Show(float damage)
    {
        if (digits.Count < 10) return;
        int n = Math.Clamp((int)MathF.Round(damage), 0, 99);
        if (ones != null) ones.Sprite = digits[n % 10];
        if (tens != null)
        {
            // one digit: it stands where the tens would, next to the sign
            tens.Sprite = digits[n >= 10 ? n / 10 : n % 10];
            if (ones != null) ones.Enabled = n >= 10;
        }
    }
}
