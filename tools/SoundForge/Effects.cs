/*
 * Synthesises the game's sound effects from code, with no recorded samples. The table pairs each
 * clip's path with a delegate, so nothing is rendered until a caller invokes Make. A recipe opens
 * a buffer, mixes voices into it at start times in seconds with relative gains, then normalises
 * the sum to a peak level; all but the rolling loop end with fades. Recipes share no mutable
 * state: one that needs randomness builds its own seeded generator inside the call, so the order
 * in which clips are made does not matter. Within a recipe, the order of the calls that draw from
 * the generator does matter to the bytes.
 */
using static Tilepath.SoundForge.Dsp;

namespace Tilepath.SoundForge;

/// <summary>One clip the tool writes: its resource path (no extension), what it is for, and how it is made.</summary>
public sealed record ClipRecipe(string Path, string What, Func<Buffer> Make, bool Loop = false);

/// <summary>
/// The 25 effect clips. Every one is light and friendly: soft attacks, rounded tones, nothing harsh. Each
/// recipe has its own seed, so changing one sound leaves the others' bytes alone.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Samples per second for the buffers, voices and filters here alike. A voice made at another
    /// rate would come out at the wrong pitch and length, and the music uses a different one,
    /// 22050.
    /// </summary>
    public const int Rate = 44100;
    /// <summary>Where effects peak: loud enough over the music, with room below full scale.</summary>
    public const double PeakDb = -3;
    /// <summary>The star chimes are played at a tenth of full volume, so they are made as loud as is safe.</summary>
    public const double QuietPlayedPeakDb = -1.5;

    private const string Dir = "Tolvenstrix/Music/";

    public static readonly IReadOnlyList<ClipRecipe> All = new ClipRecipe[]
    {
        new(Dir + "Button", "a soft click for buttons", Button),
        new(Dir + "move", "a wooden slide while a tile is dragged", Move),
        new(Dir + "collision", "a knock when a sliding tile stops", Collision),
        new(Dir + "start", "the start tile sends the ball off", Start),
        new(Dir + "roll", "a ball setting off rolling", Roll),
        new(Dir + "scroll", "the rolling loop of the walk (its pitch follows the ball's speed)", Scroll, Loop: true),
        new(Dir + "end", "the ball arrives at the house", End),
        new(Dir + "get", "a star picked up", Get),
        new(Dir + "get2", "a star settling", Get2),
        new(Dir + "do", "star chime, first", () => StarNote(0)),
        new(Dir + "re", "star chime, second", () => StarNote(2)),
        new(Dir + "mi", "star chime, third", () => StarNote(4)),
        new(Dir + "oneSuccess", "the first star lands in its slot", () => StarLands(1)),
        new(Dir + "twoSuccess", "the second star lands", () => StarLands(2)),
        new(Dir + "threeSuccess", "the third star lands", () => StarLands(3)),
        new(Dir + "Rating", "a short rating sting", Rating),
        new(Dir + "drop", "the ball tumbles", Drop),
        new(Dir + "open", "a swish as a panel opens", () => Swish(true)),
        new(Dir + "close", "a swish as a panel closes", () => Swish(false)),
        new(Dir + "successRolll", "the complete screen's stars roll in", SuccessRoll),
        new(Dir + "success_bgm", "a short fanfare for the won level", Fanfare),
        new(Dir + "openBox", "the loading screen's box opens", OpenBox),
        new(Dir + "openBoxEnd", "the box is open", OpenBoxEnd),
        new(Dir + "gridDrop", "the off-path tiles clatter away", GridDrop),
        new(Dir + "IQDataShow", "the IQ stamp comes down", IqStamp),
    };

    private static Buffer New(double seconds) => new(Rate, seconds);

    // C major around C6: the game's chimes share one key with the music.
    private const int C5 = 72, C6 = 84;

    private static Buffer Button()
    {
        var rng = new Rng(101);
        var b = New(0.09);
        // The pitch falls from 1500 to 1000 Hz in the first 30 ms, and Math.Min holds it there
        // afterwards; at 15 ms it is 1250 Hz.
        b.Mix(0, Glide(Rate, 0.09, t => 1500 - 500 * Math.Min(1, t / 0.03), t => Perc(t, 0.001, 0.012), 0.15));
        b.Mix(0, BandNoise(Rate, 0.012, rng, _ => 4000, 1.2, t => Perc(t, 0.0005, 0.002)), 0.5);
        b.Mix(0.004, Glide(Rate, 0.06, _ => 700, t => Perc(t, 0.001, 0.015)), 0.35);
        return b.Normalize(PeakDb).Fades(0.0005, 0.01);
    }

    private static Buffer Move()
    {
        var rng = new Rng(202);
        var b = New(0.42);
        // Friction: the grain of the wood comes and goes in small random swells.
        var grain = new double[64];
        for (int i = 0; i < grain.Length; i++) grain[i] = 0.55 + 0.45 * rng.Next();
        // Reads the table at 140 entries a second, blending neighbours so the loudness has no
        // steps: at t = 0.01, x is 1.4, giving 0.6 of entry 1 and 0.4 of entry 2. The 64 entries
        // last about 0.457 s, longer than the 0.42 s clip, so the pattern does not repeat; a
        // longer clip would wrap round through the modulo.
        double Grain(double t) { double x = t * 140; int i = (int)x; double f = x - i; return grain[i % 64] * (1 - f) + grain[(i + 1) % 64] * f; }
        double Env(double t) => Gate(t, 0.03, 0.3, 0.1) * Grain(t);
        b.Mix(0, BandNoise(Rate, 0.42, rng, t => 900 + 250 * Math.Sin(t * 9), 1.6, Env));
        b.Mix(0, BandNoise(Rate, 0.42, rng, _ => 320, 3, Env), 1.4);
        return b.Normalize(PeakDb - 2).Fades();
    }

    private static Buffer Collision()
    {
        var rng = new Rng(303);
        var b = New(0.3);
        b.Mix(0, Knock(Rate, 240, 0.3, rng, 0.06, 0.5));
        b.Mix(0, Thump(Rate, 160, 90, 0.2, 0.04), 0.5);
        return b.Normalize(PeakDb).Fades(0.0005);
    }

    private static Buffer Start()
    {
        var b = New(0.6);
        // The power of 0.7 makes the climb from 420 to 920 Hz quickest at the beginning: halfway
        // through it is already near 728 Hz, where a straight line would give 670.
        b.Mix(0, Glide(Rate, 0.2, t => 420 + 500 * Math.Pow(t / 0.2, 0.7), t => Bump(t, 0.2, 0.4), 0.2), 0.6);
        // Start plus length equals the clip's 0.6 s, so the note fills the rest of the buffer.
        // Moving the start means changing the length with it. It enters 70 ms before the glide
        // ends, so the two overlap.
        b.Mix(0.13, Mallet(Rate, Hz(C6), 0.47, 0.2));
        b.Mix(0.13, Chime(Rate, Hz(C6 + 7), 0.47, 0.25), 0.25);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer Roll()
    {
        var rng = new Rng(505);
        var b = New(0.75);
        var lp = new Biquad();
        lp.SetLowPass(Rate, 260, 0.9);
        // The samples must be made in order, because the low-pass filter carries its state from
        // one to the next.
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            double turns = 10 + 8 * t;                               // the ball turns faster as it sets off
            // The phase is turns * t, or 10t + 8t², so the actual bump rate is 10 + 16t: 10 a
            // second at the start and 22 at 0.75 s. Cubing narrows the peaks: the level runs from
            // 0.6 to 1, yet the sine's midpoint gives only 0.65.
            double bumps = 0.6 + 0.4 * Math.Pow(0.5 + 0.5 * Math.Sin(Tau * turns * t), 3);
            b.Add(i, lp.Run(rng.Noise()) * bumps * Gate(t, 0.08, 0.5, 0.2));
        }
        b.Mix(0, Thump(Rate, 140, 70, 0.3, 0.08), 0.08);
        return b.Normalize(PeakDb - 1).Fades();
    }

    /// <summary>A one-second loop: a low rumble with eight soft seam ticks, written around a circle so it
    /// wraps without a seam; raised in pitch it reads as the ball rolling faster.</summary>
    private static Buffer Scroll()
    {
        var rng = new Rng(606);
        var b = new Buffer(Rate, 1.0, circular: true);
        int n = b.Length;
        var noise = new double[n];
        // The noise is stored rather than drawn inside the filter loop, since both passes must
        // hear identical samples for the ends to meet.
        for (int i = 0; i < n; i++) noise[i] = rng.Noise();
        // Filter twice around the circle and keep the second pass: the filter's state at the end meets its start.
        var lp = new Biquad();
        lp.SetLowPass(Rate, 300, 0.8);
        var rumble = new double[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) rumble[i] = lp.Run(noise[i]);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double sway = 0.8 + 0.2 * Math.Sin(Tau * 2 * t);           // a whole number of cycles per loop
            b.Add(i, rumble[i] * sway * 2.2);
        }
        for (int k = 0; k < 8; k++)
        {
            // Ticks alternate between 520 and 550 Hz. Each call draws from the generator again, so
            // their noise differs too.
            var tick = Knock(Rate, 520 + 30 * (k % 2), 0.09, rng, 0.018, 0.15);
            // Ticks start every 125 ms from 0.01 s. The last runs from 0.885 to 0.975 s, inside
            // the loop.
            b.Mix(k / 8.0 + 0.01, tick, 0.22);
        }
        // No fades here: they would dip the level at each turn of the loop.
        return b.Normalize(PeakDb - 3);
    }

    private static Buffer End()
    {
        var b = New(1.0);
        b.Mix(0, Thump(Rate, 180, 85, 0.25, 0.07), 0.6);
        b.Mix(0.06, Chime(Rate, Hz(C6 + 7), 0.9, 0.35), 0.7);
        b.Mix(0.16, Chime(Rate, Hz(C6 + 12), 0.84, 0.45), 0.8);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer Get()
    {
        var b = New(0.5);
        b.Mix(0, Chime(Rate, Hz(C6 + 4), 0.5, 0.16), 0.8);
        b.Mix(0.07, Chime(Rate, Hz(C6 + 11), 0.43, 0.22));
        b.Mix(0.07, Glide(Rate, 0.2, t => 5200 + 1800 * t, t => Perc(t, 0.002, 0.05)), 0.06);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer Get2()
    {
        var rng = new Rng(909);
        var b = New(0.55);
        b.Mix(0, Knock(Rate, 900, 0.1, rng, 0.015, 0.2), 0.4);
        b.Mix(0.01, Chime(Rate, Hz(C6 + 9), 0.54, 0.3));
        return b.Normalize(PeakDb).Fades();
    }

    /// <summary>
    /// The offset is added to both voices, so the mallet stays an octave below the chime.
    /// </summary>
    private static Buffer StarNote(int semitones)
    {
        var b = New(1.0);
        b.Mix(0, Chime(Rate, Hz(C6 + semitones), 1.0, 0.5));
        b.Mix(0, Mallet(Rate, Hz(C5 + semitones), 1.0, 0.3), 0.35);
        return b.Normalize(PeakDb).Fades();
    }

    /// <summary>Each star lands a step higher (C, E, G), with as many quick grace notes as its number.</summary>
    private static Buffer StarLands(int star)
    {
        int[] top = { C6, C6 + 4, C6 + 7 };
        // Stars count from 1; anything outside 1 to 3 throws an index error.
        int note = top[star - 1];
        var b = New(1.2);
        // Grace notes start an octave below the main note and climb five semitones each, 50 ms
        // apart. For star 3 the main note is 91, so they are 79, 84 and 89.
        for (int g = 0; g < star; g++)
            b.Mix(g * 0.05, Chime(Rate, Hz(note - 12 + 5 * g), 0.4, 0.12), 0.35);
        // The main note takes the next 50 ms slot after the last grace note: 0.15 s for star 3,
        // leaving 1.05 s to ring.
        double at = star * 0.05;
        b.Mix(at, Chime(Rate, Hz(note), 1.2 - at, 0.55));
        b.Mix(at, Chime(Rate, Hz(note + 12), 1.2 - at, 0.3), 0.18);
        return b.Normalize(QuietPlayedPeakDb).Fades();
    }

    private static Buffer Rating()
    {
        var b = New(0.9);
        int[] notes = { C5, C5 + 4, C5 + 7, C5 + 12 };
        for (int i = 0; i < notes.Length; i++) b.Mix(i * 0.08, Mallet(Rate, Hz(notes[i]), 0.9 - i * 0.08, i == 3 ? 0.35 : 0.15));
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer Drop()
    {
        var b = New(0.9);
        // The pitch falls by equal ratios from 880 to 264 Hz, passing about 482 halfway, with a 2%
        // wobble seven times a second. The thump below starts at 0.55 s, just as this ends.
        b.Mix(0, Glide(Rate, 0.55, t => 880 * Math.Pow(0.3, t / 0.55) * (1 + 0.02 * Math.Sin(Tau * 7 * t)), t => Gate(t, 0.02, 0.45, 0.08), 0.1), 0.5);
        b.Mix(0.55, Thump(Rate, 150, 60, 0.35, 0.09));
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer Swish(bool opening)
    {
        var rng = new Rng(opening ? 1717UL : 1818UL);
        double len = 0.3;
        var b = New(len);
        // Both directions cover 500 to 3500 Hz by equal ratios and meet near 1323 Hz halfway, so
        // closing mirrors opening. The 7.0 matters: 1 / 7 in integers is 0.
        Func<double, double> centre = opening ? t => 500 * Math.Pow(7, t / len) : t => 3500 * Math.Pow(1 / 7.0, t / len);
        b.Mix(0, BandNoise(Rate, len, rng, centre, 2.2, t => Bump(t, len, opening ? 0.65 : 0.35)));
        b.Mix(0, BandNoise(Rate, len, rng, t => centre(t) * 1.5, 4, t => Bump(t, len, opening ? 0.7 : 0.3)), 0.5);
        return b.Normalize(PeakDb - 2).Fades();
    }

    private static Buffer SuccessRoll()
    {
        var rng = new Rng(1919);
        var b = New(1.3);
        int[] scale = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16 };
        // Notes start 80 ms apart but last 0.5 s, so they overlap. Gain climbs from 0.5 to 0.95,
        // and the last note starts at 0.72 s, just ahead of the chime at 0.8.
        for (int i = 0; i < scale.Length; i++)
            b.Mix(i * 0.08, Mallet(Rate, Hz(C5 + scale[i]), 0.5, 0.12), 0.5 + 0.05 * i);
        b.Mix(0.8, Chime(Rate, Hz(C6 + 12), 0.5, 0.3), 0.6);
        // A soft roll of brushed noise under the notes, growing toward the top.
        for (int k = 0; k < 30; k++)
        {
            // Bursts of 50 ms start every 28 ms, so they blur into one roll. The last starts at
            // 0.812 s, with the gain grown from 0.08 to 0.254.
            double at = k * 0.028;
            b.Mix(at, BandNoise(Rate, 0.05, rng, _ => 3000, 0.8, t => Perc(t, 0.002, 0.012)), 0.08 + 0.006 * k);
        }
        return b.Normalize(PeakDb).Fades();
    }

    /// <summary>A bright little fanfare in C: a pick-up, a held chord, a sparkle on top.</summary>
    private static Buffer Fanfare()
    {
        var b = New(2.4);
        (double at, int note, double len)[] line =
        {
            (0.00, C5 - 5, 0.16), (0.16, C5, 0.16), (0.32, C5 + 4, 0.16), (0.48, C5 + 7, 1.1),
        };
        // Brass adds a 0.25 s release after the given length, so a 0.16 s note sounds for 0.41 s
        // and overlaps its successor.
        foreach (var (at, note, len) in line) b.Mix(at, Brass(Hz(note), len), 0.6);
        foreach (var n in new[] { C5 - 12, C5 - 5, C5, C5 + 4 })
            b.Mix(0.48, Brass(Hz(n), 1.2), 0.25);
        b.Mix(0.48, Chime(Rate, Hz(C6 + 7), 1.9, 0.6), 0.35);
        b.Mix(0.6, Chime(Rate, Hz(C6 + 12), 1.8, 0.5), 0.25);
        return b.Normalize(PeakDb).Fades(0.002, 0.15);
    }

    /// <summary>A soft brass voice by FM: the brightness swells with the note's attack.</summary>
    private static float[] Brass(double freq, double length)
    {
        double release = 0.25;
        var o = new float[(int)((length + release) * Rate)];
        double w = Tau * freq / Rate;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Rate;
            double env = Gate(t, 0.04, length, release);
            // Tying the modulation depth to the envelope brightens the tone as it gets louder: 0.3
            // when the envelope is 0, and 1.5 when it is 1.
            double index = 1.2 * env + 0.3;
            // The vibrato factor's swing grows over the first 0.3 s to its full 0.004, so a note
            // starts steady.
            double vib = 1 + 0.004 * Math.Sin(Tau * 5.5 * t) * Math.Min(1, t / 0.3);
            // Modulator and carrier use the same phase, a 1:1 ratio, which keeps the overtones on
            // whole multiples of the note. Changing the phase in only one of them would break
            // that.
            o[i] = (float)(env * Math.Sin(w * i * vib + index * Math.Sin(w * i * vib)));
        }
        return o;
    }

    private static Buffer OpenBox()
    {
        var rng = new Rng(2323);
        var b = New(0.85);
        // The lid's creak: a slowing train of tiny clicks through a woody band.
        var bp = new Biquad();
        bp.SetBandPass(Rate, 1300, 3);
        double phase = 0;
        for (int i = 0; i < (int)(0.4 * Rate); i++)
        {
            double t = (double)i / Rate;
            double rate = 90 - 60 * t / 0.4;
            // Phase counts clicks as a running sum, because the rate drops from 90 to 30 a second.
            // The average of 60 over 0.4 s gives about 24 clicks.
            phase += rate / Rate;
            double click = phase >= 1 ? 1 : 0;
            // Subtracting 1 instead of resetting to 0 keeps the remainder, so rounding to whole
            // samples does not build up in the spacing.
            if (phase >= 1) phase -= 1;
            b.Add(i, bp.Run(click + 0.05 * rng.Noise()) * Bump(t, 0.4, 0.3) * 14);
        }
        b.Mix(0.38, Glide(Rate, 0.12, t => 300 + 500 * t / 0.12, t => Perc(t, 0.003, 0.03)), 0.7);
        b.Mix(0.42, Chime(Rate, Hz(C6 + 4), 0.43, 0.2), 0.35);
        b.Mix(0.48, Chime(Rate, Hz(C6 + 7), 0.37, 0.2), 0.3);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer OpenBoxEnd()
    {
        var b = New(1.2);
        int[] notes = { C6, C6 + 7, C6 + 12, C6 + 16 };
        // Each note is shortened by its delay, so all four ring to the end of the clip together.
        for (int i = 0; i < notes.Length; i++) b.Mix(i * 0.06, Chime(Rate, Hz(notes[i]), 1.2 - i * 0.06, 0.45), 0.6);
        b.Mix(0, Mallet(Rate, Hz(C5), 1.0, 0.4), 0.4);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer GridDrop()
    {
        var rng = new Rng(2525);
        var b = New(0.95);
        double at = 0;
        for (int k = 0; k < 9; k++)
        {
            double f = rng.Range(330, 620);
            // Each knock has 0.8 of the gain before it, from 0.95 down to about 0.16 at the ninth.
            // Pitch, knock noise and gap come from one generator in turn, so an extra draw changes
            // everything after it.
            b.Mix(at, Knock(Rate, f, 0.18, rng, 0.03, 0.35), 0.95 * Math.Pow(0.8, k));
            // Even if all eight gaps before the last knock were 0.09 s, it would start at 0.72 s
            // and end at 0.90, within the 0.95 s buffer. More knocks or wider gaps need a longer
            // one.
            at += rng.Range(0.035, 0.09);
        }
        b.Mix(0, Thump(Rate, 120, 60, 0.3, 0.06), 0.35);
        return b.Normalize(PeakDb).Fades();
    }

    private static Buffer IqStamp()
    {
        var rng = new Rng(2626);
        var b = New(0.7);
        // Thump and knock start together to make a single blow; the chime waits 60 ms so the
        // impact is heard first.
        b.Mix(0, Thump(Rate, 130, 55, 0.3, 0.07));
        b.Mix(0, Knock(Rate, 300, 0.2, rng, 0.03, 0.5), 0.5);
        b.Mix(0.06, Chime(Rate, Hz(C6 + 7), 0.64, 0.3), 0.55);
        return b.Normalize(PeakDb).Fades();
    }
}
