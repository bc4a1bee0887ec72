using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A yes-or-no question in front of a button that cannot be undone (delete all progress): the
/// button opens it, the answers are bound in the level data, and either closes it.
/// </summary>
public class ConfirmDialog : Behaviour
{
    [Required]
    public SceneObject dialog = null!;

    protected override void OnStartup() => dialog.SetActive(false);

    public void Show() => dialog.SetActive(true);

    public void Hide() => dialog.SetActive(false);
}
