using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;

namespace HopTower.UI;

/// <summary>
/// The menu controller: installs the save on a first start, applies the stored volume, and
/// switches between the menu and its sub-panels with stepped fades while the pressed
/// control's caption blinks. The start control fades to a cover and loads the stage.
/// A touch anywhere plays a small particle burst.
/// </summary>
public sealed class MainManager : Behaviour
{
    public enum Panel
    {
        Option = 0,
        Stats = 1,
        PlayGoogle = 2,
        Credit = 3,
        menu = 4,
        fade = 5,
    }

    public const string StageSceneName = "Stage";
    public const string ParticleObjectName = "Particle System";

    // ---- scene settings ----
    public SceneObject[] panelObjects = new SceneObject[6];
    public TextWidget[] buttonTextObjects = new TextWidget[9];
    public ScreenRect? touchRect;
    public string? soundSelected;
    public ScreenRect? particleRectTransform;

    // ---- state ----
    public PanelGroup? canvasGroup;
    public bool menuAnimation;
    public AudioSource? audioSource;
    public bool isNotFirst;

    protected override void OnStart()
    {
        CheckVersion();
        GameManager.Instance.SetSound(-1);
        SetVar();
        SwitchForPanel("menu");
    }

    protected override void OnFrame() => ParticleAction();

    /// <summary>The first-run rule: install when the marker or the settings table is missing, then read the settings.</summary>
    private void CheckVersion()
    {
        if (Install.IsNeeded()) Install.SetDB();
        GameManager.Instance.GetGameSet();
    }

    private void SetVar() => audioSource = Get<AudioSource>();

    // ---- panel switches ----

    /// <summary>Switches from the panel shown now to the one named by the key ("option", "stats", "playgoogle", "credit", "menu").</summary>
    public void SwitchForPanel(string panel)
    {
        var outObject = -1;
        for (var i = 0; i < panelObjects.Length; i++)
            if (panelObjects[i] is { ActiveSelf: true }) outObject = i;

        if (isNotFirst) PlaySelected();
        else isNotFirst = true;

        var inObject = panel switch
        {
            "option" => (int)Panel.Option,
            "stats" => (int)Panel.Stats,
            "playgoogle" => (int)Panel.PlayGoogle,
            "credit" => (int)Panel.Credit,
            "menu" => (int)Panel.menu,
            _ => -1,
        };
        StartRoutine(SwitchAnimation(outObject, inObject));
    }

    /// <summary>The start control: fade the menu out under a cover and load the stage.</summary>
    public void StartStage()
    {
        PlaySelected();
        StartRoutine(StartStageAnimation());
    }

    private void PlaySelected()
    {
        if (audioSource is not null && soundSelected is not null) audioSource.PlayOneShot(soundSelected);
    }

    private IEnumerator<Wait> SwitchAnimation(int outObject, int inObject)
    {
        if (outObject >= 0)
        {
            StartRoutine(AnimationButtonTouch(outObject, inObject));
            canvasGroup = panelObjects[outObject].Get<PanelGroup>();
            StartRoutine(AnimationOut());
            yield return Wait.Until(() => menuAnimation);
            panelObjects[outObject].SetActive(false);
        }
        if (inObject >= 0)
        {
            canvasGroup = panelObjects[inObject].Get<PanelGroup>();
            panelObjects[inObject].SetActive(true);
            StartRoutine(AnimationIn());
            yield return Wait.Until(() => menuAnimation);
        }
    }

    private IEnumerator<Wait> AnimationOut()
    {
        menuAnimation = false;
        var group = canvasGroup;
        SetAlpha(group, 1f);
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            var a = Alpha(group) - 0.3f;
            if (a <= 0f) { SetAlpha(group, 0f); break; }
            SetAlpha(group, a);
        }
        menuAnimation = true;
    }

    private IEnumerator<Wait> AnimationIn()
    {
        menuAnimation = false;
        var group = canvasGroup;
        SetAlpha(group, 0f);
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            var a = Alpha(group) + 0.3f;
            if (a >= 1f) { SetAlpha(group, 1f); break; }
            SetAlpha(group, a);
        }
        menuAnimation = true;
    }

    private static float Alpha(PanelGroup? g) => g?.Alpha ?? 0f;

    private static void SetAlpha(PanelGroup? g, float a)
    {
        if (g is not null) g.Alpha = a;
    }

    /// <summary>Which caption blinks when leaving <paramref name="outObject"/> for <paramref name="inObject"/>; -1 for none.</summary>
    public static int CaptionFor(int outObject, int inObject) => outObject switch
    {
        0 => 5,
        1 => 6,
        2 => 7,
        3 => 8,
        4 when inObject >= -1 && inObject <= 3 => inObject + 1,
        _ => -1,
    };

    private IEnumerator<Wait> AnimationButtonTouch(int outObject, int inObject)
    {
        var index = CaptionFor(outObject, inObject);
        if (index < 0 || index >= buttonTextObjects.Length || buttonTextObjects[index] is not { } caption) yield break;
        var color = caption.Color;
        var count = 0;
        while (count < 4)
        {
            yield return Wait.Seconds(0.2f);
            caption.Color = color with { A = 0f };
            yield return Wait.Seconds(0.2f);
            caption.Color = color with { A = 1f };
            count++;
        }
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> StartStageAnimation()
    {
        StartRoutine(SwitchAnimation((int)Panel.menu, -1));
        yield return StartRoutine(FadeOutAnimation());
        Game.LoadScene(StageSceneName);
    }

    /// <summary>The cover: from clear to opaque in steps of 0.2 every 0.5 s, in the colour the scene gave it.</summary>
    private IEnumerator<Wait> FadeOutAnimation()
    {
        var cover = panelObjects[(int)Panel.fade];
        var image = cover.Get<ImageWidget>();
        if (image is null) yield break;
        var color = image.Color with { A = 0f };
        image.Color = color;
        cover.SetActive(true);
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            color = color with { A = color.A + 0.2f };
            image.Color = color;
            if (image.Color.A >= 1f) break;
        }
    }

    // ---- touch particle ----

    private void ParticleAction()
    {
        if (!Input.PointerPressedThisFrame || touchRect is null || particleRectTransform is null) return;
        if (!touchRect.ScreenPointToLocalPoint(Input.PointerPosition, out var local)) return;
        particleRectTransform.AnchoredPosition = local;
        Game.Find(ParticleObjectName)?.Get<ParticleEffect>()?.Play();
    }
}
