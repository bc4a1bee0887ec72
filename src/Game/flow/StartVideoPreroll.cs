using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>The intro's wait: <see cref="wait_time"/> seconds of game clock, then the scene with build index 1.</summary>
public class StartVideoPreroll : Behaviour
{
    public float wait_time = 5f;

    protected override void OnStartup() => StartRoutine(Wait_for_intro());

    public IEnumerator Wait_for_intro()
    {
        yield return Wait.Seconds(wait_time);
        Engine.Scenes.LoadScene(1);
    }
}
