using System.Collections;
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Shakes its object for a while and puts it back. The offsets replace the local x and y, so an
/// object resting at its parent's origin shakes about its rest point. Honours the player's
/// screen-shake setting.
/// </summary>
public class Camerashake : Behaviour
{
    /// <summary>A routine to start with <see cref="Behaviour.StartRoutine"/> (on this behaviour or another).</summary>
    public IEnumerator Shake(float durationm, float magnitude)
    {
        var originalPos = Transform.LocalPosition;
        float elapsed = 0f;
        while (elapsed < durationm)
        {
            float x = Random.Range(-1f, 1f) * magnitude;
            float y = Random.Range(-1f, 1f) * magnitude;
            // With screen shake switched off the draws and the timing stay, only the offsets go.
            Transform.LocalPosition = ScreenShake.Enabled ? new Vector3(x, y, originalPos.Z) : originalPos;
            elapsed += Clock.FrameDelta;
            yield return Wait.NextFrame;
        }
        Transform.LocalPosition = originalPos;
    }
}
