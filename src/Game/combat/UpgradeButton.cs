using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// An upgrade button of the pause panel: shows its price and turns grey while the coin balance
/// is below it. Pressing it is bound in the level data to the upgrade itself, which checks the
/// balance again.
/// </summary>
public class UpgradeButton : Behaviour
{
    public int price = PlayerStats.UpgradePrice;
    public TextLabel? priceText;

    /// <summary>The pictures greyed together: the button's face, its icon.</summary>
    public List<Graphic> graphics = new();

    public Color affordable = Color.White;
    public Color tooDear = new(0.35f, 0.35f, 0.4f, 1f);

    // -1 before the first check, so the first frame paints either way.
    private int shown = -1;

    protected override void OnStartup() => PlayerCombatController.ShowNumber(priceText, price);

    protected override void OnFrame()
    {
        var stats = PlayerStats.instance;
        int canPay = stats.IsLive() && stats.coinscore >= price ? 1 : 0;
        if (canPay == shown) return;
        shown = canPay;
        var colour = canPay == 1 ? affordable : tooDear;
        for (int i = 0; i < graphics.Count; i++) graphics[i].Color = colour;
        if (priceText != null) priceText.Color = canPay == 1 ? Color.White : tooDear;
    }
}
