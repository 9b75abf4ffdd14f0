/*
 * Three looping tunes are built here from note strings and handed to the output as samples. Each
 * tune creates one Song, stacks its voices in that song's single Synth buffer and ends with Done,
 * which returns the normalized result. A voice call starts again at beat 0, so calls layer over
 * each other instead of following on. Lead and Bass lines must fill the song exactly or generation
 * stops with an exception, while Arp and Drums take their timing from the song length.
 */
namespace AssetGen;

/// <summary>Three chip tunes: lead, arpeggio, bass and drums, rendered so each one loops without a seam.</summary>
public static class Music
{
    public static void Write(Output o)
    {
        o.Sound("bgm_menu", Menu(), "calm loop, 90 bpm, 8 bars");
        o.Sound("bgm_stage", Stage(), "upbeat loop, 132 bpm, 16 bars");
        o.Sound("bgm_ending", Ending(), "gentle theme, 76 bpm, 16 bars");
    }

    /// <summary>"A4:1 C5:0.5 -:1" → (note or null for a rest, beats).</summary>
    private static List<(string? Note, double Beats)> Parse(string line)
    {
        var list = new List<(string?, double)>();
        foreach (var tok in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The invariant culture keeps "0.5" readable on machines that use a decimal comma. A
            // space lost between joined strings may not fail here: "-:1" run into "E5:1" splits
            // into "-", "1E5" and "1", a rest of 100000 beats, which the length check in Lead or
            // Bass then rejects.
            var p = tok.Split(':');
            list.Add((p[0] == "-" ? null : p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private sealed class Song(double bpm, int bars)
    {
        /// <summary>
        /// Seconds per beat. The voices count positions in beats and multiply by this only when
        /// they place a sound.
        /// </summary>
        public readonly double Beat = 60.0 / bpm;
        public readonly int Beats = bars * 4;
        /// <summary>
        /// The buffer is exactly as long as the song, with no room added for tails: 8 bars at 90
        /// bpm are 32 beats, or 21.33 seconds.
        /// </summary>
        public readonly Synth S = new((int)Math.Round(bars * 4 * 60.0 / bpm * Wav.Rate), wrap: true);

        public void Lead(string line, Wave wave, double duty, double vol, double attack = 0.01, double vibrato = 0.005)
        {
            var t = 0.0;
            foreach (var (n, b) in Parse(line))
            {
                if (n != null)
                {
                    var f = Synth.Hz(n);
                    // A note sounds for 92% of its slot, so a repeated pitch is heard as two
                    // notes.
                    var d = b * Beat * 0.92;
                    // Vibrato swings 5.5 times a second and fades in over the first quarter
                    // second. Half a beat at 132 bpm sounds for only about 0.21 s, so it never
                    // reaches full depth. The release is held to 40% of the note to fit short
                    // ones.
                    S.Add(t * Beat, d, wave, x => f * (1 + vibrato * Math.Sin(x * 2 * Math.PI * 5.5) * Math.Min(1, x / 0.25)),
                        Synth.Adsr(d, attack, 0.12, 0.7, Math.Min(0.08, d * 0.4)), duty: duty, vol: vol);
                }
                t += b;
            }
            // Rests count too, so a mistyped length shows up here. The tolerance only absorbs
            // rounding in the sum.
            if (Math.Abs(t - Beats) > 1e-6) throw new InvalidOperationException($"lead lasts {t} beats, the song {Beats}");
        }

        /// <summary>One chord per bar (or two with "|"); plays its tones as eighth notes.</summary>
        public void Arp(string[] chords, double vol, double duty = 0.125, int step = 2)
        {
            // Beats per chord, found by spreading the chords evenly over the song, so there is no
            // length to check. 16 chords over 8 bars get 2 beats each; over 16 bars they get 4.
            var per = 4.0 / (chords.Length / (Beats / 4.0));
            var t = 0.0;
            foreach (var ch in chords)
            {
                var tones = ch.Split('-').Select(Synth.Hz).ToArray();
                // The step is notes per beat: 2 gives eighths and 4 gives sixteenths. A 4-beat
                // chord at step 4 plays 16 notes, cycling through its tones in the written order.
                var count = (int)Math.Round(per * step);
                for (var k = 0; k < count; k++)
                {
                    var f = tones[k % tones.Length];
                    var d = Beat / step * 0.8;
                    S.Add((t + k / (double)step) * Beat, d, Wave.Square, Synth.Const(f), Synth.Decay(d, 3), duty: duty, vol: vol);
                }
                t += per;
            }
        }

        public void Bass(string line, double vol, bool octaves = false)
        {
            var t = 0.0;
            foreach (var (n, b) in Parse(line))
            {
                if (n != null)
                {
                    var f = Synth.Hz(n);
                    if (octaves)
                    {
                        // One short note per half beat, alternating the written pitch with the
                        // octave above: "A2:4" becomes eight notes, A2 A3 A2 A3 and so on. The
                        // slot still advances by the full length below.
                        for (var k = 0; k < b * 2; k++)
                        {
                            var ff = k % 2 == 0 ? f : f * 2;
                            var d = Beat * 0.45;
                            S.Add((t + k * 0.5) * Beat, d, Wave.Triangle, Synth.Const(ff), Synth.Adsr(d, 0.004, 0.05, 0.8, 0.03), vol: vol);
                        }
                    }
                    else
                    {
                        var d = b * Beat * 0.95;
                        S.Add(t * Beat, d, Wave.Triangle, Synth.Const(f), Synth.Adsr(d, 0.01, 0.2, 0.8, 0.06), vol: vol);
                    }
                }
                t += b;
            }
            if (Math.Abs(t - Beats) > 1e-6) throw new InvalidOperationException($"bass lasts {t} beats, the song {Beats}");
        }

        /// <summary>Drum pattern per bar in eighths: k kick, s snare, h hat, '.' nothing.</summary>
        public void Drums(string bar, double vol, string? fill = null)
        {
            // The pattern restarts on each bar and its length is not checked, so it needs eight
            // characters to cover a bar. Characters without a case are silent.
            for (var b = 0; b < Beats / 4; b++)
            {
                // every eighth bar closes its phrase with the fill pattern
                var pattern = fill != null && (b + 1) % 8 == 0 ? fill : bar;
                for (var i = 0; i < pattern.Length; i++)
                {
                    var t = (b * 4 + i * 0.5) * Beat;
                    switch (pattern[i])
                    {
                        case 'k':
                            // The pitch drops from 195 Hz towards 45 Hz, reaching about 52 Hz when
                            // the hit ends.
                            S.Add(t, 0.12, Wave.Triangle, x => 150 * Math.Exp(-x * 25) + 45, Synth.Decay(0.12, 4), vol: vol * 1.2);
                            break;
                        case 's':
                            // A snare is two sounds at the same moment: a noise burst and a
                            // shorter triangle falling from 220 to 172 Hz.
                            S.Add(t, 0.14, Wave.Noise, _ => 7000, Synth.Decay(0.14, 6), vol: vol * 0.6);
                            S.Add(t, 0.06, Wave.Triangle, x => 220 - 800 * x, Synth.Decay(0.06, 4), vol: vol * 0.5);
                            break;
                        case 'h':
                            S.Add(t, 0.03, Wave.Noise, _ => 16000, Synth.Decay(0.03, 5), vol: vol * 0.25);
                            break;
                        case 't':
                            // a tom: a short falling triangle
                            S.Add(t, 0.1, Wave.Triangle, x => 180 * Math.Exp(-x * 6), Synth.Decay(0.1, 3), vol: vol * 0.9);
                            break;
                    }
                }
            }
        }

        public float[] Done(double peak = 0.7) => Synth.Normalize(S.Buf, peak);
    }

    private static float[] Menu()
    {
        var s = new Song(90, 8);
        s.Lead("E5:1 G5:1 C6:1.5 B5:0.5 A5:2 E5:1 C5:1 F5:1 A5:1 C6:1 A5:1 G5:3 -:1 " +
               "E5:1 G5:1 E5:0.5 D5:0.5 C5:1 A4:1 C5:1 E5:2 F5:1 E5:1 D5:1 B4:1 C5:3 -:1",
            Wave.Square, 0.25, 0.30, vibrato: 0.006);
        // Two chords per bar, each with four tones for its four eighths, so each chord runs
        // through exactly once.
        const string c = "C4-E4-G4-E4", am = "A3-C4-E4-C4", f = "F3-A3-C4-A3", g = "G3-B3-D4-B3";
        s.Arp([c, c, am, am, f, f, g, g, c, c, am, am, f, g, c, c], 0.12);
        s.Bass("C3:2 G2:2 A2:2 E2:2 F2:2 C3:2 G2:2 D3:2 C3:2 G2:2 A2:2 E2:2 F2:2 G2:2 C3:2 G2:2", 0.55);
        s.Drums("k...h.h.", 0.25, fill: "k...h.ht");
        return s.Done(0.6);
    }

    private static float[] Stage()
    {
        var s = new Song(132, 16);
        s.Lead(
            "A4:0.5 C5:0.5 E5:0.5 A5:0.5 G5:0.5 E5:0.5 C5:0.5 E5:0.5 " +
            "F5:1 E5:0.5 D5:0.5 C5:1 A4:1 " +
            "G4:0.5 C5:0.5 E5:0.5 G5:0.5 A5:0.5 G5:0.5 E5:0.5 C5:0.5 " +
            "D5:1.5 B4:0.5 G4:2 " +
            "A4:0.5 C5:0.5 E5:0.5 A5:0.5 B5:0.5 A5:0.5 G5:0.5 E5:0.5 " +
            "F5:1 A5:1 G5:0.5 F5:0.5 E5:1 " +
            "E5:0.5 G#5:0.5 B5:0.5 G#5:0.5 E5:1 D5:1 " +
            "B4:1 D5:1 E5:2 " +
            "C6:1 A5:0.5 F5:0.5 C6:1 A5:1 " +
            "B5:1 G5:0.5 D5:0.5 B5:1 G5:1 " +
            "E5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 E5:1 " +
            "A5:2 C6:1 A5:1 " +
            "D5:0.5 F5:0.5 A5:1 F5:0.5 A5:0.5 D6:1 " +
            "B5:1 A5:0.5 G5:0.5 F5:1 D5:1 " +
            "E5:1 G5:1 C6:1 E6:1 " +
            "B5:1 G#5:1 E5:1 B4:1",
            Wave.Square, 0.25, 0.28, vibrato: 0.004);
        s.Arp(["A3-C4-E4", "F3-A3-C4", "C4-E4-G4", "G3-B3-D4", "A3-C4-E4", "F3-A3-C4", "E3-G#3-B3", "E3-G#3-B3",
               "F3-A3-C4", "G3-B3-D4", "E3-G3-B3", "A3-C4-E4", "D3-F3-A3", "G3-B3-D4", "C4-E4-G4", "E3-G#3-B3"], 0.09, 0.5, 4);
        // Four-beat roots, split by the octave option into eight driving eighths per bar.
        s.Bass("A2:4 F2:4 C3:4 G2:4 A2:4 F2:4 E2:4 E2:4 F2:4 G2:4 E2:4 A2:4 D2:4 G2:4 C3:4 E2:4", 0.5, octaves: true);
        s.Drums("k.h.s.h.", 0.3, fill: "k.h.ssst");
        // A second layer over the first pattern: its kick lands on beat three together with the
        // snare.
        s.Drums("....k...", 0.2, fill: "....k.t.");
        return s.Done(0.65);
    }

    private static float[] Ending()
    {
        var s = new Song(76, 16);
        s.Lead(
            "A4:1 C5:1 F5:2 E5:1 D5:1 C5:2 D5:1 F5:1 A5:1.5 G5:0.5 F5:3 -:1 " +
            "A5:1 G5:1 F5:1 C5:1 E5:2 G5:2 F5:1 D5:1 Bb4:1 D5:1 C5:3 -:1 " +
            "D5:1 E5:1 F5:1 A5:1 C6:2 A5:2 Bb5:1 A5:1 G5:1 F5:1 A5:3 -:1 " +
            "G5:1 Bb5:1 D6:1.5 C6:0.5 Bb5:1 A5:1 G5:2 F5:1 A5:1 C6:2 F5:4",
            Wave.Triangle, 0.5, 0.55, attack: 0.04, vibrato: 0.007);
        // A quiet second voice under the melody. It also starts at beat 0, so the opening rests
        // are what hold it back for 12 beats.
        s.Lead(
            "-:4 -:4 -:4 A4:1 C5:1 D5:2 " +
            "-:4 C5:2 E5:2 D5:2 Bb4:2 G4:2 E4:2 " +
            "F4:2 A4:2 E4:2 C5:2 D5:2 Bb4:2 C5:2 A4:2 " +
            "Bb4:2 D5:2 E5:2 C5:2 C5:2 A4:2 A4:4",
            Wave.Square, 0.125, 0.10, attack: 0.06, vibrato: 0.004);
        s.Arp(["F3-A3-C4-A3", "C3-E3-G3-E3", "D3-F3-A3-F3", "Bb2-D3-F3-D3", "F3-A3-C4-A3", "C3-E3-G3-E3", "Bb2-D3-F3-D3", "C3-E3-G3-E3",
               "D3-F3-A3-F3", "A2-C3-E3-C3", "Bb2-D3-F3-D3", "F3-A3-C4-A3", "G2-Bb2-D3-Bb2", "C3-E3-G3-E3", "F3-A3-C4-A3", "F3-A3-C4-A3"], 0.10, 0.25);
        s.Bass("F2:4 E2:4 D2:4 Bb1:4 F2:4 C2:4 Bb1:4 C2:4 D2:4 A1:4 Bb1:4 F2:4 G1:4 C2:4 F2:4 F2:4", 0.55);
        s.Drums("k.......", 0.12);
        return s.Done(0.6);
    }
}
