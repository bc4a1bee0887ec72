using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// On a drop of things that are taken one by one (an enemy's coins): once none of them is left in
/// play, the drop itself goes too, instead of staying in the level as an empty object for good.
/// </summary>
[Reusable]
public class GoneWhenEmpty : Behaviour
{
    protected override void OnFrame()
    {
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroyed) return;
        SceneObject.Destroy();
    }
}
