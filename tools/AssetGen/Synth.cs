/*
 * Mixes notes into a float buffer and offers the envelopes, pitch lookup, filter and level control
 * that go with them. Each Add sums onto what Buf already holds without limiting it, so voices may
 * overlap and exceed 1 until Normalize scales the whole. The noise register lives in the instance
 * and carries on from one Add to the next, so the order of noise voices affects the samples.
 */
namespace AssetGen;

public enum Wave { Square, Triangle, Noise, Sine }

/// <summary>Tiny chip synthesiser: one voice at a time is mixed into a sample buffer.</summary>
public sealed class Synth(int length, bool wrap = false)
{
    public const int Rate = Wav.Rate;
    public readonly float[] Buf = new float[length];
    /// <summary>
    /// Must not start at 0: the feedback would then stay 0 and the noise would be constant.
    /// </summary>
    private ushort _lfsr = 1;

    /// <summary>Adds one note. freq(t) in Hz, t in seconds from the note start; amp(t) shapes the level.</summary>
    public void Add(double start, double dur, Wave wave, Func<double, double> freq, Func<double, double> amp,
        double duty = 0.5, double vol = 1, int noiseClock = 1)
    {
        var s0 = (int)Math.Round(start * Rate);
        var n = (int)Math.Round(dur * Rate);
        double phase = 0;
        var hold = 0.0;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var f = freq(t);
            // Summing the phase, rather than computing f * t, keeps the wave continuous while the
            // pitch moves. The next line keeps it in 0 to 1.
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double v;
            switch (wave)
            {
                case Wave.Square: v = phase < duty ? 1 : -1; break;
                case Wave.Triangle: v = 4 * Math.Abs(phase - 0.5) - 1; break;
                case Wave.Sine: v = Math.Sin(phase * Math.PI * 2); break;
                default:
                    // LFSR noise, stepped at a rate set by freq (or every noiseClock samples)
                    if (count-- <= 0)
                    {
                        var bit = (ushort)((_lfsr ^ (_lfsr >> 1)) & 1);
                        _lfsr = (ushort)((_lfsr >> 1) | (bit << 14));
                        hold = (_lfsr & 1) != 0 ? 1 : -1;
                        // With Rate / f = 4 the count becomes 3 and the value is held for four
                        // samples. An f above Rate steps on each sample.
                        count = f > 0 ? Math.Max(0, (int)(Rate / f) - 1) : noiseClock - 1;
                    }
                    v = hold;
                    break;
            }
            var at = s0 + i;
            // Wrapping folds a tail past the end onto the start; otherwise samples outside the
            // buffer are dropped.
            if (wrap) at = Img.Mod(at, Buf.Length);
            else if (at < 0 || at >= Buf.Length) continue;
            Buf[at] += (float)(v * amp(t) * vol);
        }
    }

    /// <summary>Attack-decay-sustain envelope with a release over the last part of the note.</summary>
    public static Func<double, double> Adsr(double dur, double a, double d, double s, double r) => t =>
    {
        // With a = 0.005, d = 0.05 and s = 0.6, t = 0.03 gives 1 - 0.4 * 0.5 = 0.8.
        double e = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        var relStart = dur - r;
        if (t > relStart) e *= Math.Max(0, (dur - t) / r);
        return e;
    };

    /// <summary>
    /// The exponential alone would end at exp(-k), not 0, so a 5 ms fade closes the note and a 2 ms
    /// ramp opens it, both against clicks. Pass the same dur as to Add.
    /// </summary>
    public static Func<double, double> Decay(double dur, double k = 6) => t => Math.Exp(-k * t / dur) * Math.Min(1, (dur - t) / 0.005) * Math.Min(1, t / 0.002);

    public static Func<double, double> Const(double f) => _ => f;

    public static double Hz(string note)
    {
        // "A4", "C#5", "Bb3"
        var names = "C D EF G A B";
        // The position in names is the semitone above C, the blanks being the sharps. "Bb3" gives
        // 11 - 1 = 10, then 12 * 4 + 10 = 58, about 233 Hz; "A4" gives 69, exactly 440 Hz.
        var k = names.IndexOf(note[0]);
        var i = 1;
        if (note.Length > 2 && note[1] == '#') { k++; i++; }
        else if (note.Length > 2 && note[1] == 'b') { k--; i++; }
        var oct = int.Parse(note[i..]);
        var midi = 12 * (oct + 1) + k;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(float[] b, double cutoff)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y = 0;
        for (var i = 0; i < b.Length; i++)
        {
            y += a * (b[i] - y);
            b[i] = (float)y;
        }
    }

    public static float[] Normalize(float[] b, double peak)
    {
        var m = b.Max(v => Math.Abs(v));
        // A silent buffer is returned as it is, which avoids dividing by zero.
        if (m <= 0) return b;
        var k = (float)(peak / m);
        for (var i = 0; i < b.Length; i++) b[i] *= k;
        return b;
    }
}
