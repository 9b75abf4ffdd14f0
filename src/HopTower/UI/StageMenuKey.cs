using HopTower.Engine;

namespace HopTower.UI;

/// <summary>The stage's menu panel opens from the keys and the pad too (Tab, the d-pad's up), not only from its control.</summary>
public sealed class StageMenuKey : Behaviour
{
    public SceneObject panel = null!;

    protected override void OnFrame()
    {
        if (Input.PressedThisFrame(InputAction.StageMenu) && !panel.ActiveSelf) panel.SetActive(true);
    }
}
