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
    // The shake a starter sets off (a door swinging open), made as the level loads and kept for
    // the next one once it is over.
    private Shaking? kept;

    protected override void OnStartup() => kept ??= new Shaking(this);

    /// <summary>A routine to start with <see cref="Behaviour.StartRoutine"/> (on this behaviour or another).</summary>
    public IEnumerator Shake(float durationm, float magnitude) => new Shaking(this).Begin(durationm, magnitude);

    /// <summary>
    /// Starts a shake as <c>StartRoutine(Shake(...))</c> would, on a shake and a routine kept for
    /// it: a door opened again and again makes nothing. A shake still under way goes on beside it.
    /// </summary>
    public void StartShake(float duration, float magnitude)
    {
        var shaking = kept is { Running: false } idle ? idle : kept = new Shaking(this);
        RunRoutine(shaking.Begin(duration, magnitude));
    }

    /// <summary>The shake itself, written out so that one can be started again once it is over.</summary>
    private sealed class Shaking(Camerashake owner) : IEnumerator
    {
        private float duration, magnitude, elapsed;
        private Vector3 originalPos;
        private int stage;

        /// <summary>Between its start and its last step.</summary>
        public bool Running => stage is 1 or 2;

        public object? Current => null;

        public Shaking Begin(float duration, float magnitude)
        {
            this.duration = duration;
            this.magnitude = magnitude;
            stage = 1;
            return this;
        }

        public bool MoveNext()
        {
            var transform = owner.Transform;
            if (stage == 1)
            {
                originalPos = transform.LocalPosition;
                elapsed = 0f;
                stage = 2;
            }
            else if (stage != 2) return false;
            if (elapsed < duration)
            {
                float x = owner.Random.Range(-1f, 1f) * magnitude;
                float y = owner.Random.Range(-1f, 1f) * magnitude;
                // With screen shake switched off the draws and the timing stay, only the offsets go.
                transform.LocalPosition = ScreenShake.Enabled ? new Vector3(x, y, originalPos.Z) : originalPos;
                elapsed += owner.Clock.FrameDelta;
                return true;
            }
            transform.LocalPosition = originalPos;
            stage = 3;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
