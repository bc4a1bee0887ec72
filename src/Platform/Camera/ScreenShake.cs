namespace Tinderblade.Platform;

/// <summary>
/// The player's screen-shake setting as game code reads it. A behaviour that shakes the view
/// by moving an object keeps its timing and its random draws either way and only leaves the
/// offsets out when this is false, so turning shake off changes nothing but the picture.
/// </summary>
public static class ScreenShake
{
    /// <summary>True unless the player turned screen shake off for the running engine.</summary>
    public static bool Enabled => Engine.CurrentOrNull?.GetSystem<CameraSystem>()?.ScreenShake ?? true;
}
