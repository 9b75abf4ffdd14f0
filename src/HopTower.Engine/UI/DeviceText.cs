namespace HopTower.Engine;

/// <summary>
/// A text that names controls: it follows the device used last (and the bindings). The
/// wording comes from <see cref="Wording"/>; null there keeps the text the scene gave the
/// widget (as its language exchange left it), which is the wording for the device the
/// scene had in mind.
/// </summary>
public sealed class DeviceText : Behaviour
{
    [SharedWithCopies]
    public Func<InputState, string?>? Wording;

    private TextWidget? widget;
    private string? sceneText;
    private int shownVersion = -1;

    protected override void OnActivated() => shownVersion = -1;

    protected override void OnFrame() => Refresh();

    /// <summary>Puts the wording for the current device on the widget, when it changed.</summary>
    public void Refresh()
    {
        widget ??= Get<TextWidget>();
        if (widget is null || Wording is null) return;
        var input = Game.Input;
        if (input.PromptVersion == shownVersion && sceneText is not null) return;
        sceneText ??= widget.Text;
        shownVersion = input.PromptVersion;
        var text = Wording(input) ?? sceneText;
        if (widget.Text != text) widget.Text = text;
    }
}
