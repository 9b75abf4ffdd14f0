using HopTower.Engine;

namespace HopTower.Stage;

/// <summary>A line across the stage: the player crossing it refreshes the wind and brings back the vanished platforms.</summary>
public sealed class ActLineChecker : Behaviour
{
    [NotWired] public StageManager stageManager = null!;

    protected override void OnStart() => stageManager = StageManager.Find(Game)!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != GameTags.Player) return;
        stageManager.CheckWind();
        foreach (var platform in stageManager.act8HiddenPlatforms) platform.SetActive(true);
    }
}
