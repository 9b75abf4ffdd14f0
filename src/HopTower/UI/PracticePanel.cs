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

    protected override void OnCopied(Behaviour original) => reached = new();

    protected override void OnActivated()
    {
        reached = Practice.Reached();
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            var live = reached.Exists(r => r.Act == act);
            actButtons[act - 1].Interactable = live;
            actTexts[act - 1].Color = live ? Live : Grey;
        }
        hintText.Text = Texts.Get("practice.hint");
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
