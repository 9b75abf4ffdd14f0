namespace HopTower.Engine;

/// <summary>
/// Marks a panel that the back key closes. While one is open, a back press goes to the
/// top-most of them (the one drawn last) and the game does not see it as a back press.
/// </summary>
public sealed class BackCloses : Behaviour
{
    /// <summary>
    /// What a back press does to the panel: true when the panel is closing now (further
    /// presses are taken without a word until it opens again), false when the press was
    /// spent on something inside it (a key being bound was cancelled).
    /// </summary>
    public Func<bool>? OnBack { get; set; }

    /// <summary>A close was asked for and the panel is on its way out.</summary>
    public bool Closing { get; private set; }

    protected override void OnActivated() => Closing = false;

    protected override void OnCopied(Behaviour original)
    {
        OnBack = null; // it closes over the template's objects
        Closing = false;
    }

    internal void Take()
    {
        if (Closing) return;
        if (OnBack?.Invoke() ?? false) Closing = true;
    }
}
