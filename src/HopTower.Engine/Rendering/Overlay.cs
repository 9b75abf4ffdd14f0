namespace HopTower.Engine;

/// <summary>What the host draws over everything: toasts and notices.</summary>
public sealed class Overlay
{
    private readonly Queue<Note> queue = new();
    private readonly List<Note> notices = new();

    public sealed class Note(string text, float seconds)
    {
        public string Text { get; } = text;
        public float Seconds { get; } = seconds;
        public float Shown { get; internal set; }
    }

    /// <summary>The toast on screen now, or null.</summary>
    public Note? CurrentToast { get; private set; }
    public IReadOnlyList<Note> Notices => notices;
    /// <summary>Every toast text shown so far, oldest first.</summary>
    public List<string> ToastHistory { get; } = new();

    /// <summary>Queues a short note at the bottom of the screen; several show one after the other.</summary>
    public Note ShowToast(string text, float seconds = 2f)
    {
        var n = new Note(text, seconds);
        ToastHistory.Add(text);
        if (CurrentToast is null) CurrentToast = n; else queue.Enqueue(n);
        return n;
    }

    /// <summary>Removes the toast made last (showing or waiting).</summary>
    public void CancelLast()
    {
        if (queue.Count > 0)
        {
            var rest = queue.ToArray();
            queue.Clear();
            for (var i = 0; i < rest.Length - 1; i++) queue.Enqueue(rest[i]);
        }
        else CurrentToast = null;
    }

    /// <summary>A longer note at the top of the screen, for problems the player should know of.</summary>
    public void ShowNotice(string text, float seconds = 10f) => notices.Add(new Note(text, seconds));

    /// <summary>Advances the display times by <paramref name="dt"/> seconds of real time.</summary>
    public void Advance(float dt)
    {
        if (CurrentToast is { } t)
        {
            t.Shown += dt;
            if (t.Shown >= t.Seconds) CurrentToast = queue.Count > 0 ? queue.Dequeue() : null;
        }
        for (var i = notices.Count - 1; i >= 0; i--)
        {
            notices[i].Shown += dt;
            if (notices[i].Shown >= notices[i].Seconds) notices.RemoveAt(i);
        }
    }
}
