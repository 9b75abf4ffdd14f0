using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Racing;
using HopTower.Scenes;

namespace HopTower.UI;

/// <summary>
/// The practice panel: each act the racing files say was reached can be practised from the
/// spot of its first landing; the others stay greyed. Read each time it opens; writes nothing.
/// </summary>
public sealed class PracticePanel : Behaviour
{
    public ButtonWidget[] actButtons = new ButtonWidget[RunSplits.Acts];
    public TextWidget[] actTexts = new TextWidget[RunSplits.Acts];
    public TextWidget hintText = null!;

    public List<PracticeStart> reached = new();
    private static readonly Color Live = Color.Hex("#3b2a1a");
    private static readonly Color Grey = new(0.23f, 0.16f, 0.1f, 0.35f);

    protected override void OnActivated()
    {
        reached = Practice.Reached();
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            var live = reached.Exists(r => r.Act == act);
            actButtons[act - 1].Interactable = live;
            actTexts[act - 1].Color = live ? Live : Grey;
        }
        var korean = Language.IsKorean;
        hintText.Text = reached.Count == 0
            ? (korean ? "오른 막이 아직 없습니다." : "No act reached yet.")
            : (korean ? "오른 막을 골라 연습합니다. 저장되는 것은 없습니다." : "Pick an act you reached. Nothing is saved.");
    }

    /// <summary>An act's button: the stage, from the spot of the act's first landing, as a practice.</summary>
    public void Begin(int act)
    {
        var start = reached.Find(r => r.Act == act);
        if (start.Act != act) return;
        Practice.Requested = start;
        Log.Info($"Practice of act {act} from ({start.Spot.X:0.##}, {start.Spot.Y:0.##})");
        Game.LoadScene(GameScenes.Stage);
    }
}
