using HopTower.Engine;

namespace HopTower.UI;

/// <summary>Lets a caption breathe: the group alpha of its object steps down and back up, over and over.</summary>
public sealed class CaptionPulse : Behaviour
{
    public float low = 0.35f;
    public float step = 0.13f;
    public float stepSeconds = 0.1f;

    protected override void OnActivated() => StartRoutine(Pulse());

    private IEnumerator<Wait> Pulse()
    {
        var group = Get<PanelGroup>();
        if (group is null) yield break;
        group.Alpha = 1f;
        while (group.Alpha > low)
        {
            yield return Wait.Seconds(stepSeconds);
            group.Alpha = MathF.Max(low, group.Alpha - step);
        }
        while (group.Alpha < 1f)
        {
            yield return Wait.Seconds(stepSeconds);
            group.Alpha = MathF.Min(1f, group.Alpha + step);
        }
        yield return Wait.Seconds(0.6f);
        StartRoutine(Pulse());
    }
}
