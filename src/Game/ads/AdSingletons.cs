using Tinderblade.Platform;

namespace Tinderblade.Game;

internal static class AdSingletons
{
    /// <summary>
    /// Whether a copy of this behaviour's type already serves the run: a live one whose object
    /// survives scene loads, as a copy's does from its creation on.
    /// </summary>
    internal static bool AnotherSurvivor<T>(T self) where T : Behaviour
    {
        foreach (var other in self.Engine.FindComponents<T>(includeInactive: true))
            if (!ReferenceEquals(other, self) && other.IsLive() && other.SceneObject.SurvivesSceneLoads) return true;
        return false;
    }
}
