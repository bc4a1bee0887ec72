/*
 * Checks the keyboard table from both ends: each `Key` but `None` must be the target of some
 * mapped keyboard key, and sample keys must give the expected `Key`, with `None` for OemTilde.
 */
using Tinderblade.Platform;
using Xna = Microsoft.Xna.Framework.Input;

namespace Tinderblade.Desktop.Tests;

public class KeyMappingTests
{
    [Fact]
    public void Every_game_key_has_a_keyboard_key()
    {
        var reachable = KeyMapping.Mapped.Select(KeyMapping.ToGame).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !reachable.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Xna.Keys.Back, Key.Backspace)]
    [InlineData(Xna.Keys.D7, Key.D7)]
    [InlineData(Xna.Keys.LeftShift, Key.LeftShift)]
    [InlineData(Xna.Keys.OemTilde, Key.None)]
    public void Keys_map_by_meaning(Xna.Keys xna, Key expected) => Assert.Equal(expected, KeyMapping.ToGame(xna));
}
