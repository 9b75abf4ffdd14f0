using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// The characters the fonts must hold. raylib bakes only the codepoints it is given, so
/// the set starts with ASCII, a little punctuation and every character of the packaged
/// text files (NPC lines, language pack, act names) and of the string literals of the game's
/// code (interface texts written there), and grows with any new character a text on screen shows.
/// </summary>
public sealed class Codepoints
{
    private static readonly string[] TextFilePatterns = ["*.csv", "*.txt", "*.json", "*.tsv"];
    private const string ExtraPunctuation = "…·–—‘’“”「」『』《》〈〉、。※★☆♥♡♪→←↑↓○●□■△▲▽▼◆◇×÷°±©";

    private readonly HashSet<int> set = new();
    private int[]? sorted;

    /// <summary>Bumped whenever a codepoint is added; fonts reload when it changes.</summary>
    public int Version { get; private set; }
    public int Count => set.Count;

    public Codepoints()
    {
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var r in ExtraPunctuation.EnumerateRunes()) set.Add(r.Value);
        Version = 1;
    }

    public bool Contains(int codepoint) => set.Contains(codepoint);

    /// <summary>Adds the characters of a text; true when any was new.</summary>
    public bool Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var added = false;
        foreach (var ch in text)
        {
            // Fast path: almost every character of a frame is known already.
            if (!char.IsSurrogate(ch))
            {
                if (ch < 32 || set.Contains(ch)) continue;
                set.Add(ch);
                added = true;
                continue;
            }
            added |= AddRunes(text);
            break;
        }
        if (added) { Version++; sorted = null; }
        return added;
    }

    private bool AddRunes(string text)
    {
        var added = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !Rune.IsControl(r)) added |= set.Add(r.Value);
        return added;
    }

    /// <summary>Adds every character of the text files under the assets folder.</summary>
    public void AddAssetTexts(string assetsPath)
    {
        if (!Directory.Exists(assetsPath)) return;
        foreach (var pattern in TextFilePatterns)
        {
            foreach (var file in Directory.EnumerateFiles(assetsPath, pattern, SearchOption.AllDirectories))
            {
                try { Add(File.ReadAllText(file)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Cannot read {file} for its characters: {e.Message}");
                }
            }
        }
    }

    /// <summary>Adds the characters of every string literal compiled into an assembly.</summary>
    public void AddAssemblyStrings(Assembly assembly)
    {
        var file = assembly.Location;
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return;
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) return;
            var reader = pe.GetMetadataReader();
            var handle = MetadataTokens.UserStringHandle(1);
            var size = reader.GetHeapSize(HeapIndex.UserString);
            while (!handle.IsNil && MetadataTokens.GetHeapOffset(handle) < size)
            {
                Add(reader.GetUserString(handle));
                handle = reader.GetNextHandle(handle);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            Log.Error($"Cannot read the texts of {file}: {e.Message}");
        }
    }

    /// <summary>
    /// Adds the characters of every text in the scene, hidden ones too (so a panel that opens
    /// later is ready), and of the overlays.
    /// </summary>
    public bool AddScene(GameLoop loop)
    {
        var before = Version;
        // The scene's texts are found again only when its make-up changed; after an edit only
        // the texts found are read again.
        var edits = TextWidget.Edits;
        if (loop.SceneLoads != scannedLoads || loop.StructureVersion != scannedStructure)
        {
            scannedEdits = edits;
            scannedLoads = loop.SceneLoads;
            scannedStructure = loop.StructureVersion;
            AddSceneTexts(loop);
        }
        else if (edits != scannedEdits)
        {
            scannedEdits = edits;
            for (var i = 0; i < texts.Count; i++) Add(texts[i].Text);
        }
        if (loop.Overlay.CurrentToast is { } toast) Add(toast.Text);
        var notices = loop.Overlay.Notices;
        for (var i = 0; i < notices.Count; i++) Add(notices[i].Text);
        return Version != before;
    }

    private int scannedEdits = -1, scannedLoads = -1, scannedStructure = -1;
    private readonly List<TextWidget> texts = new();

    private void AddSceneTexts(GameLoop loop)
    {
        texts.Clear();
        var objects = loop.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var behaviours = objects[i].Behaviours;
            for (var j = 0; j < behaviours.Count; j++)
                if (behaviours[j] is TextWidget t)
                {
                    texts.Add(t);
                    Add(t.Text);
                }
        }
    }

    public int[] ToArray()
    {
        if (sorted is null)
        {
            sorted = set.ToArray();
            Array.Sort(sorted);
        }
        return sorted;
    }
}
