using HopTower.Engine;

namespace HopTower.Stage;

/// <summary>A tap on the loading panel ends the loading wait.</summary>
public sealed class LoadingPanel : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.PointerPressedThisFrame) return;
        var stage = StageManager.Find(Game);
        if (stage is not null) stage.isLoading = true;
    }
}
