using HopTower.Engine;

namespace HopTower.Stage;

/// <summary>A tap (a click) on the loading panel ends the loading wait; so do the charge and confirm keys.</summary>
public sealed class LoadingPanel : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.PointerPressedThisFrame && !Input.PressedThisFrame(InputAction.Confirm) && !Input.PressedThisFrame(InputAction.Charge)) return;
        var stage = StageManager.Find(Game);
        if (stage is not null) stage.isLoading = true;
    }
}
