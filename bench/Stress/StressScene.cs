using System.Globalization;
using System.Text;

namespace Tinderblade.Stress;

/// <summary>
/// Writes the stress scene out of the shipped templates: one long floor walled at both ends,
/// ground enemies spread along it, rows of coins over it and moving platforms above those.
/// </summary>
internal static class StressScene
{
    public const string Name = "Stress";
    public static int Enemies = 100;
    public static int Coins = 500;
    public static int Platforms = 20;

    private const int Width = 320; // tiles of floor between the walls
    private const int AirRows = 14;
    private const int GroundRows = 4;

    public static string Write(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "scenes", Name + ".yaml");
        File.WriteAllText(path, Yaml());
        return path;
    }

    private static string Yaml()
    {
        var s = new StringBuilder();
        s.AppendLine("# Written by bench/Stress: a crowd of enemies, coins and platforms on one long floor.");
        s.AppendLine("objects:");
        s.AppendLine("""
          - name: Main Camera
            position: [20, 3, -10]
            components:
              - {type: Camera2D, orthographicSize: 5.625, backgroundColor: "#6f9fd0"}
            children:
              - name: Sky
                position: [0, 0, 10]
                components:
                  - {type: SpriteRenderer, sprite: background/sky, sortingLayer: Background, orderInLayer: 0}
              - name: Hills
                position: [0, 4.5, 10]
                components:
                  - {type: SpriteRenderer, sprite: background/hills, sortingLayer: Background, orderInLayer: 2}
          # The game manager shakes this camera on a hit; it follows no one, the view stays put.
          - name: Player Camera
            position: [20, 3]
            components:
              - {type: VirtualCamera}
          - name: GameManager
            components:
              - {type: GameManager, respawnTime: 2.5, player: {object: Player}}
          - name: Level
            layer: Ground
        """);
        s.AppendLine(Inv($"    position: [-4, {AirRows}]"));
        s.AppendLine("""
            components:
              - type: TileMapRenderer
                legend: {"b": tiles/ground_top, "e": tiles/ground_inner, "W": tiles/wall}
                rows: |
        """);
        // A pillar four tiles high at x 4-5 keeps the crowd off the character, who stands behind it.
        for (var r = 0; r < AirRows; r++)
            s.Append("          WWWW").Append(r >= AirRows - 4 ? "....WW" : "......").Append('.', Width - 6).AppendLine("WWWW");
        for (var r = 0; r < GroundRows; r++) s.Append("          WWWW").Append(r == 0 ? 'b' : 'e', Width).AppendLine("WWWW");
        s.AppendLine("""
              - type: TileMapCollider2D
                solidTiles: "beW"
          - template: player
            name: Player
            position: [1, 0]
          - template: ui/hud
            name: HUD
        """);
        // The camera stays put over x 10-30 and sees a good share of each kind, packed: enemies a
        // unit and a half apart from x 6 on, each patrolling the floor; coins in rows of fifty a
        // unit apart, 1.2 over the floor and up; platforms shuttling six units sideways, high up.
        for (var i = 0; i < Enemies; i++)
            s.AppendLine(Inv($"  - {{template: enemies/ground_enemy, name: Enemy {i}, position: [{6 + 1.5f * i}, 1]}}"));
        for (var i = 0; i < Coins; i++)
            s.AppendLine(Inv($"  - {{template: pickups/coin, name: Coin {i}, position: [{6 + i % 50}, {1.2f + 0.5f * (i / 50)}]}}"));
        for (var i = 0; i < Platforms; i++)
            s.AppendLine(Inv($"  - {{template: level/platform_horizontal, name: Platform {i}, position: [{6 + 8 * i}, {(i % 2 == 0 ? 6.5f : 8f)}]}}"));
        return s.ToString();
    }

    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
