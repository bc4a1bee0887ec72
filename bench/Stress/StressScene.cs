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
    public const int Enemies = 100;
    public const int Coins = 500;
    public const int Platforms = 20;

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
            position: [6, 3, -10]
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
          - name: Player Camera
            components:
              - type: VirtualCamera
                follow: {object: Player}
                offset: [0, 1.5]
                damping: [0.25, 0.35]
                deadZone: [1, 1.5]
          - name: GameManager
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
        for (var r = 0; r < AirRows; r++) s.Append("          WWWW").Append('.', Width).AppendLine("WWWW");
        for (var r = 0; r < GroundRows; r++) s.Append("          WWWW").Append(r == 0 ? 'b' : 'e', Width).AppendLine("WWWW");
        s.AppendLine("""
              - type: TileMapCollider2D
                solidTiles: "beW"
          - template: player
            name: Player
            position: [2, 0]
          - template: ui/hud
            name: HUD
        """);
        // Enemies three units apart from x 6 on, each patrolling the floor.
        for (var i = 0; i < Enemies; i++)
            s.AppendLine(Inv($"  - {{template: enemies/ground_enemy, name: Enemy {i}, position: [{6 + 3 * i}, 1]}}"));
        // Coins in five rows of a hundred, 1.2 to 3.6 over the floor, a unit and a half apart.
        for (var i = 0; i < Coins; i++)
            s.AppendLine(Inv($"  - {{template: pickups/coin, name: Coin {i}, position: [{8 + 1.5f * (i % 100)}, {1.2f + 0.6f * (i / 100)}]}}"));
        // Platforms shuttling six units sideways, 5.5 over the floor, fifteen units apart.
        for (var i = 0; i < Platforms; i++)
            s.AppendLine(Inv($"  - {{template: level/platform_horizontal, name: Platform {i}, position: [{10 + 15 * i}, 5.5]}}"));
        return s.ToString();
    }

    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
