using Xna = Microsoft.Xna.Framework.Input;

namespace Tinderblade.Desktop;

/// <summary>MonoGame's keys to the game's own; keys the game has no name for are not passed on.</summary>
public static class KeyMapping
{
    private static readonly Dictionary<Xna.Keys, Platform.Key> Map = Build();

    private static Dictionary<Xna.Keys, Platform.Key> Build()
    {
        var map = new Dictionary<Xna.Keys, Platform.Key>();
        foreach (var key in Enum.GetValues<Platform.Key>())
        {
            if (key == Platform.Key.None) continue;
            var name = key == Platform.Key.Backspace ? "Back" : key.ToString();
            if (Enum.TryParse<Xna.Keys>(name, out var xna)) map[xna] = key;
        }
        return map;
    }

    /// <summary>Every MonoGame key that has a game key, for polling.</summary>
    public static IReadOnlyCollection<Xna.Keys> Mapped => Map.Keys;

    public static Platform.Key ToGame(Xna.Keys key) => Map.GetValueOrDefault(key, Platform.Key.None);
}
