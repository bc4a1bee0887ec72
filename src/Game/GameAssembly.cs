using System.Reflection;

namespace Tinderblade.Game;

/// <summary>
/// The game's behaviours, handed to the engine at start-up (<see cref="Platform.EngineOptions.GameAssemblies"/>)
/// so that content can name them. Every host passes this in; nothing looks for it on disk.
/// </summary>
public static class GameAssembly
{
    public static Assembly Value => typeof(GameAssembly).Assembly;

    /// <summary>What a host puts in <see cref="Platform.EngineOptions.GameAssemblies"/>.</summary>
    public static IReadOnlyList<Assembly> All { get; } = new[] { Value };
}
