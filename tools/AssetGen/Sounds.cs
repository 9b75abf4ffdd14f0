/*
 * Builds short effects as sample buffers and hands each to an Output under a name. Write calls one
 * private builder per effect; a builder makes a Synth of the effect's length, mixes voices into it
 * with Add and returns the buffer after Synth.Normalize. Any filtering comes before Normalize,
 * since a low-pass changes the peak that Normalize sets. Wind runs its own filter with a moving
 * cutoff, so that its end joins its start.
 */
namespace AssetGen;

/// <summary>Short sound effects.</summary>
public static class Sounds
{
    /// <summary>
    /// Rounds the same way as Synth.Add, so a voice as long as the effect fills the buffer exactly.
    /// </summary>
    private static Synth New(double seconds) => new((int)Math.Round(seconds * Synth.Rate));

    public static void Write(Output o)
    {
        o.Sound("jump", Jump(), "rising blip");
        o.Sound("land", Land(), "soft thud");
        o.Sound("hurt", Hurt(), "short falling buzz");
        o.Sound("select", Select(), "bright click");
        o.Sound("wall", Wall(), "bump");
        o.Sound("walk", Walk(), "tiny step tick");
        o.Sound("typing", Typing(), "dialogue blip");
        o.Sound("wind", Wind(), "gust of filtered noise, loops");
        o.Sound("clear", Clear(), "short fanfare");
    }

    private static float[] Jump()
    {
        const double d = 0.2;
        var s = New(d);
        // The pitch rises by a constant ratio: 260 Hz at t = 0, about 493 Hz halfway, 936 Hz at t
        // = d. The triangle below tracks it at half the frequency.
        s.Add(0, d, Wave.Square, t => 260 * Math.Pow(3.6, t / d), Synth.Decay(d, 3), duty: 0.25, vol: 0.5);
        s.Add(0, d, Wave.Triangle, t => 130 * Math.Pow(3.6, t / d), Synth.Decay(d, 4), vol: 0.4);
        return Synth.Normalize(s.Buf, 0.7);
    }

    private static float[] Land()
    {
        const double d = 0.14;
        var s = New(d);
        s.Add(0, d, Wave.Noise, _ => 3000, Synth.Decay(d, 9), vol: 0.5);
        s.Add(0, d, Wave.Triangle, t => 140 - 300 * t, Synth.Decay(d, 5), vol: 0.8);
        Synth.LowPass(s.Buf, 900);
        return Synth.Normalize(s.Buf, 0.7);
    }

    private static float[] Hurt()
    {
        const double d = 0.32;
        var s = New(d);
        // Falls from 620 Hz to 204 Hz (620 - 1300 * 0.32) with a 6% wobble 35 times a second.
        // Slope and length belong together: with d above about 0.47 the pitch would drop below
        // zero.
        s.Add(0, d, Wave.Square, t => (620 - 1300 * t) * (1 + 0.06 * Math.Sin(t * 2 * Math.PI * 35)), Synth.Decay(d, 2.5), duty: 0.5, vol: 0.45);
        s.Add(0, d, Wave.Square, t => (310 - 650 * t), Synth.Decay(d, 3), duty: 0.125, vol: 0.3);
        s.Add(0, 0.08, Wave.Noise, _ => 6000, Synth.Decay(0.08, 5), vol: 0.3);
        return Synth.Normalize(s.Buf, 0.7);
    }

    private static float[] Select()
    {
        var s = New(0.11);
        s.Add(0, 0.035, Wave.Square, Synth.Const(1320), Synth.Decay(0.035, 2), duty: 0.25, vol: 0.5);
        // Starts where the first click ends, and 0.035 + 0.075 fills the 0.11 s buffer. The step
        // up is a factor of 1.5.
        s.Add(0.035, 0.075, Wave.Square, Synth.Const(1980), Synth.Decay(0.075, 4), duty: 0.25, vol: 0.5);
        return Synth.Normalize(s.Buf, 0.6);
    }

    private static float[] Wall()
    {
        const double d = 0.12;
        var s = New(d);
        s.Add(0, d, Wave.Square, t => 200 - 600 * t, Synth.Decay(d, 5), duty: 0.5, vol: 0.5);
        s.Add(0, 0.04, Wave.Noise, _ => 8000, Synth.Decay(0.04, 4), vol: 0.4);
        Synth.LowPass(s.Buf, 1800);
        return Synth.Normalize(s.Buf, 0.7);
    }

    private static float[] Walk()
    {
        const double d = 0.045;
        var s = New(d);
        s.Add(0, d, Wave.Noise, _ => 11000, Synth.Decay(d, 7), vol: 0.5);
        s.Add(0, d, Wave.Triangle, Synth.Const(330), Synth.Decay(d, 8), vol: 0.4);
        return Synth.Normalize(s.Buf, 0.35);
    }

    private static float[] Typing()
    {
        const double d = 0.04;
        var s = New(d);
        s.Add(0, d, Wave.Square, Synth.Const(880), Synth.Decay(d, 3), duty: 0.5, vol: 0.5);
        return Synth.Normalize(s.Buf, 0.4);
    }

    private static float[] Wind()
    {
        const double d = 4.0;
        var n = (int)(d * Synth.Rate);
        var s = new Synth(n, wrap: true);
        // A frequency of 0 makes Add use noiseClock, and 1 draws a new noise value for every
        // sample. The level stays flat because a fade would be heard at the loop seam.
        s.Add(0, d, Wave.Noise, _ => 0, _ => 1, noiseClock: 1);
        // a low-pass whose opening swells and falls twice over the loop (whole periods, so it loops)
        var b = s.Buf;
        double y1 = 0, y2 = 0;
        // run the filter twice over the loop so the state at the start equals the state at the end
        var o = new float[n];
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < n; i++)
            {
                var t = i / (double)n;
                // The gusts differ: at t = 0.25 the cutoff is 250 + 650 - 150 = 750 Hz, at t =
                // 0.75 it is 250 + 650 + 150 = 1050 Hz. Keep the multiples of 2 * PI whole, or the
                // loop will click.
                var cutoff = 250 + 650 * (0.5 - 0.5 * Math.Cos(t * 4 * Math.PI)) + 150 * Math.Sin(t * 6 * Math.PI);
                var a = 1 - Math.Exp(-2 * Math.PI * cutoff / Synth.Rate);
                y1 += a * (b[i] - y1);
                // A second pole in series steepens the cut. The result goes to o, not b, because
                // the second pass must read the raw noise again.
                y2 += a * (y1 - y2);
                var level = 0.55 + 0.45 * (0.5 - 0.5 * Math.Cos(t * 4 * Math.PI));
                o[i] = (float)(y2 * level);
            }
        // a faint whistle riding on the gust; whole cycles over the loop, so it joins without a click
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)n;
            // The sine averages out over its two periods, leaving 700 * 4 = 2800 cycles. Changing
            // d or 700 must keep that product whole.
            phase += (700 + 160 * Math.Sin(t * 4 * Math.PI)) / Synth.Rate;
            var swell = 0.5 - 0.5 * Math.Cos(t * 4 * Math.PI);
            o[i] += (float)(0.02 * swell * swell * Math.Sin(phase * 2 * Math.PI));
        }
        return Synth.Normalize(o, 0.6);
    }

    private static float[] Clear()
    {
        const double beat = 0.12;
        var s = New(1.7);
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Hz(notes[i]);
            s.Add(i * beat, beat * 0.95, Wave.Square, Synth.Const(f), Synth.Adsr(beat * 0.95, 0.005, 0.05, 0.6, 0.02), duty: 0.25, vol: 0.35);
        }
        // The four notes take 0.48 s, so the closing chord gets the remaining 1.22 s and ends with
        // the buffer.
        var hold = 1.7 - 4 * beat;
        foreach (var (n, duty) in new[] { ("C6", 0.25), ("E5", 0.5), ("G5", 0.125) })
        {
            var f = Synth.Hz(n);
            s.Add(4 * beat, hold, Wave.Square, t => f * (1 + 0.004 * Math.Sin(t * 2 * Math.PI * 5.5)), Synth.Adsr(hold, 0.01, 0.2, 0.5, 0.5), duty: duty, vol: 0.25);
        }
        s.Add(4 * beat, hold, Wave.Triangle, Synth.Const(Synth.Hz("C3")), Synth.Adsr(hold, 0.01, 0.2, 0.7, 0.5), vol: 0.5);
        s.Add(4 * beat, 0.3, Wave.Noise, _ => 9000, Synth.Decay(0.3, 6), vol: 0.2);
        return Synth.Normalize(s.Buf, 0.75);
    }
}
