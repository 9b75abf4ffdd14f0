using System.Globalization;
using System.Text;
using System.Xml;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// The best cleared run as a LiveSplit splits file (.lss): the game and category, the ten
/// acts as segments with the personal best's split times and each act's best segment, in game
/// time and real time, and the attempt count (every run with a racing file).
/// </summary>
public static class LssExport
{
    public const string GameName = "HopTower";
    public const string CategoryName = "Clear";

    /// <summary>The file's text, or null when no run was cleared without assists.</summary>
    public static string? Write(SplitBook book, string version)
    {
        if (book.BestRun is not { } best) return null;
        var bytes = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), OmitXmlDeclaration = false };
        using (var w = XmlWriter.Create(bytes, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("Run");
            w.WriteAttributeString("version", "1.7.0");
            w.WriteElementString("GameIcon", "");
            w.WriteElementString("GameName", GameName);
            w.WriteElementString("CategoryName", CategoryName);
            w.WriteStartElement("Metadata");
            w.WriteStartElement("Run");
            w.WriteAttributeString("id", "");
            w.WriteEndElement();
            w.WriteStartElement("Platform");
            w.WriteAttributeString("usesEmulator", "False");
            w.WriteString("PC");
            w.WriteEndElement();
            w.WriteElementString("Region", "");
            w.WriteStartElement("Variables");
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteElementString("Offset", "00:00:00");
            w.WriteElementString("AttemptCount", book.Runs.Count.ToString(CultureInfo.InvariantCulture));
            w.WriteStartElement("AttemptHistory");
            w.WriteEndElement();
            w.WriteStartElement("Segments");
            for (var act = 1; act <= RunSplits.Acts; act++)
            {
                w.WriteStartElement("Segment");
                w.WriteElementString("Name", "Act " + act.ToString(CultureInfo.InvariantCulture));
                w.WriteElementString("Icon", "");
                w.WriteStartElement("SplitTimes");
                w.WriteStartElement("SplitTime");
                w.WriteAttributeString("name", "Personal Best");
                Times(w, best.SplitTicks(act) is { } t ? PlayClock.Seconds(t) : null, best.SplitReal(act));
                w.WriteEndElement();
                w.WriteEndElement();
                w.WriteStartElement("BestSegmentTime");
                Times(w, book.BestSegmentTicks(act) is { } g ? PlayClock.Seconds(g) : null, BestRealSegment(book, act));
                w.WriteEndElement();
                w.WriteStartElement("SegmentHistory");
                w.WriteEndElement();
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteStartElement("AutoSplitterSettings");
            w.WriteElementString("GameVersion", version);
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    // the fastest an act was played in real time, over the runs that count
    private static double? BestRealSegment(SplitBook book, int act)
    {
        double? best = null;
        foreach (var r in book.Runs)
        {
            if (!SplitBook.Counts(r) || r.SplitReal(act) is not { } end) continue;
            double? start = act == 1 ? 0 : r.SplitReal(act - 1);
            if (start is not { } s) continue;
            var seg = end - s;
            if (best is not { } b || seg < b) best = seg;
        }
        return best;
    }

    private static void Times(XmlWriter w, double? game, double? real)
    {
        if (real is { } r) w.WriteElementString("RealTime", Span(r));
        if (game is { } g) w.WriteElementString("GameTime", Span(g));
    }

    /// <summary>A time as LiveSplit writes one: hours, minutes, seconds and seven decimals ("00:01:23.4500000").</summary>
    public static string Span(double seconds)
    {
        var ticks = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        var t = TimeSpan.FromTicks(Math.Max(0, ticks));
        return ((long)t.TotalHours).ToString("00", CultureInfo.InvariantCulture) + t.ToString(@"\:mm\:ss\.fffffff", CultureInfo.InvariantCulture);
    }
}
