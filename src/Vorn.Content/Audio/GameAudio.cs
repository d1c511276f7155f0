/*
 * Build enumerates All, and each recipe fills a float array sample by sample, which ToPcm clamps
 * to 16-bit and AudioClip.WriteWav wraps with the shared RATE. Recipes combine an oscillator (Sin,
 * driven by a phase counted in cycles) with an envelope over k, the position in the sound from 0
 * to just under 1. Hiss and rumble come from a Noise created inside the recipe with a constant
 * seed, so no state passes between sounds, and reordering or adding one leaves the bytes of the
 * others unchanged.
 */
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>
/// The game's sounds, made in code and written as 16-bit mono WAV files by the content build into
/// the bundle "audio" (folder "Audio"), one for every sound hook of <see cref="GameSounds"/>: the
/// background music loop and the feedback sounds (crackle loop, loop-closed "whoomp", sizzle, pops,
/// coin ding, chimes, thuds, the win sting and the falling loss). Only arithmetic makes the samples
/// (a polynomial sine, a fixed-seed generator for noise), no library maths, so every build writes
/// the same bytes on every machine.
/// </summary>
public static class GameAudio
{
    public const string FOLDER = "Audio";
    /// <summary>
    /// Samples per second. Lengths, pitches and attacks scale with it, but the noise smoothing
    /// factors and the 300-sample pops in Crackle count samples, so a new rate would change their
    /// sound.
    /// </summary>
    public const int RATE = 22050;

    /// <summary>File name and bytes of every sound, in a fixed order.</summary>
    public static IReadOnlyList<(string File, byte[] Bytes)> Build() =>
        All().Select(s => (s.Name + ".wav", AudioClip.WriteWav(ToPcm(s.Samples), 1, RATE))).ToList();

    /// <summary>
    /// Lazy: a sound is computed when the caller steps to it, and a second enumeration computes it
    /// again. Pitches are in hertz and lengths in seconds.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return (GameSounds.MUSIC, Music());
        yield return (GameSounds.CRACKLE, Crackle());
        yield return (GameSounds.LOOP_CLOSED, Whoomp());
        yield return (GameSounds.SIZZLE, Sizzle());
        yield return (GameSounds.MONSTER_POP, Blip(0.12f, 620, 300, 0.8f));
        yield return (GameSounds.SPLIT, WetPop());
        yield return (GameSounds.WAVE_ARRIVE, Horn());
        yield return (GameSounds.COUNTER_TICK, Blip(0.03f, 2200, 2000, 0.5f));
        yield return (GameSounds.HERO_HIT, Thud(0.22f, 90, 45, 0.35f));
        yield return (GameSounds.HEARTBEAT, Heartbeat());
        yield return (GameSounds.COIN, Bell(0.35f, 1320, 0.7f));
        yield return (GameSounds.POWER_UP, Arpeggio([660, 880, 1100, 1320], 0.09f, 0.7f));
        yield return (GameSounds.POWER_UP_TICK, Blip(0.05f, 1500, 1500, 0.5f));
        yield return (GameSounds.POWER_UP_END, Fizzle());
        yield return (GameSounds.LANDING, Thud(0.25f, 70, 40, 0.5f));
        yield return (GameSounds.WIN, Arpeggio([523, 659, 784, 1047, 1319], 0.16f, 0.8f));
        yield return (GameSounds.LOSS, Wah());
        yield return (GameSounds.UI_CLICK, Blip(0.04f, 1800, 1200, 0.5f));
    }

    // sin(2π·phase) for any phase, by range reduction and an odd polynomial (error below 1e-6)
    private static float Sin(double phase)
    {
        // Floor rounds down, so a negative phase also lands in 0..1: -0.25 becomes 0.75.
        double p = phase - Math.Floor(phase);          // 0..1
        double x = p < 0.5 ? p : p - 1.0;              // -0.5..0.5
        // Folds onto the quarter wave either side of zero, where the polynomial is accurate: phase
        // 0.4 becomes 0.1, which has the same sine.
        if (x > 0.25) x = 0.5 - x;
        else if (x < -0.25) x = -0.5 - x;
        double t = x * 2 * Math.PI, t2 = t * t;
        double s = t * (1 - t2 / 6 * (1 - t2 / 20 * (1 - t2 / 42 * (1 - t2 / 72 * (1 - t2 / 110)))));
        return (float)s;
    }

    /// <summary>
    /// A linear congruential generator: the same seed gives the same sequence, so each extra call
    /// to Next shifts every value drawn after it.
    /// </summary>
    private sealed class Noise(uint seed)
    {
        private uint m_state = seed;
        public float Next()
        {
            // Relies on uint arithmetic wrapping at 32 bits.
            m_state = m_state * 1664525u + 1013904223u;
            // Drops the 8 low bits, the least random ones in such a generator. The 24 left fit a
            // float exactly and map to -1 up to just below 1.
            return (m_state >> 8) / 8388608f - 1f;
        }
    }

    private static int N(float seconds) => (int)(seconds * RATE);

    /// <summary>
    /// Overlapping notes and pops may add up past 1, so the clamp must come before the cast, or a
    /// loud sample would wrap to the opposite sign. Full scale is 32000, just inside the range of
    /// short.
    /// </summary>
    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    // a tone gliding from f0 to f1 with a fast attack and an exponential-like fall
    private static float[] Blip(float seconds, float f0, float f1, float gain)
    {
        int n = N(seconds);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            // Adds up the cycles of each sample instead of using frequency times time, which would
            // bend a gliding pitch wrongly. At 620 Hz one step is about 0.028 of a cycle.
            phase += (f0 + (f1 - f0) * k) / RATE;
            // Rises from 0 over 3 ms, about 66 samples, then falls with the square of the time
            // left, so both ends are near silence and do not click.
            float env = Math.Min(1f, i / (RATE * 0.003f)) * (1 - k) * (1 - k);
            s[i] = gain * env * Sin(phase);
        }
        return s;
    }

    /// <summary>
    /// A falling low tone with a dull knock of noise mixed in; the noise argument sets the share of
    /// the knock.
    /// </summary>
    private static float[] Thud(float seconds, float f0, float f1, float noise)
    {
        var rnd = new Noise(11);
        int n = N(seconds);
        var s = new float[n];
        double phase = 0;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            phase += (f0 + (f1 - f0) * k) / RATE;
            // A one-pole low-pass: low moves 8% of the way to each new random value, which leaves
            // a quiet rumble. The factor 3 below restores some of its level.
            low += (rnd.Next() - low) * 0.08f;
            float env = Math.Min(1f, i / (RATE * 0.004f)) * (1 - k) * (1 - k) * (1 - k);
            s[i] = env * (0.9f * Sin(phase) + noise * low * 3f);
        }
        return s;
    }

    /// <summary>
    /// Slides from 130 down to 45 Hz with a slower 20 ms attack, so it swells rather than knocks.
    /// </summary>
    private static float[] Whoomp()
    {
        var rnd = new Noise(3);
        int n = N(0.45f);
        var s = new float[n];
        double phase = 0;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            phase += (130 - 85 * k) / RATE;
            low += (rnd.Next() - low) * 0.05f;
            float env = Math.Min(1f, i / (RATE * 0.02f)) * (1 - k) * (1 - k);
            s[i] = env * (0.95f * Sin(phase) + 0.6f * low);
        }
        return s;
    }

    private static float[] Sizzle()
    {
        var rnd = new Noise(5);
        int n = N(0.3f);
        var s = new float[n];
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            float w = rnd.Next();
            // Two neighbours can differ by almost 2, so the 0.35 gain keeps the peak under 0.7.
            float high = w - prev; // a first difference: the hiss without the rumble
            prev = w;
            float env = Math.Min(1f, i / (RATE * 0.01f)) * (1 - k);
            s[i] = 0.35f * env * high;
        }
        return s;
    }

    private static float[] WetPop()
    {
        int n = N(0.15f);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            // The pitch wobbles six times by 260 Hz around a falling centre. Near the end it dips
            // below zero (k = 0.96: about 420 - 260 - 192 = -32), which only runs the phase
            // backwards for a moment.
            phase += (420 + 260 * Sin(k * 6) - 200 * k) / RATE;
            float env = Math.Min(1f, i / (RATE * 0.003f)) * (1 - k) * (1 - k);
            s[i] = 0.8f * env * Sin(phase);
        }
        return s;
    }

    /// <summary>
    /// The pitch is constant, so phase is simply f * t. The weights of the tone and its octave sum
    /// to 1, which keeps the peak within gain.
    /// </summary>
    private static float[] Bell(float seconds, float f, float gain)
    {
        int n = N(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            double t = (double)i / RATE;
            float env = Math.Min(1f, i / (RATE * 0.002f)) * (1 - k) * (1 - k) * (1 - k);
            s[i] = gain * env * (0.7f * Sin(f * t) + 0.3f * Sin(2 * f * t));
        }
        return s;
    }

    private static float[] Arpeggio(float[] notes, float step, float gain)
    {
        int each = N(step);
        int tail = N(step * 2.5f);
        // Room for every start plus the longer last note: five notes at 0.16 s take 4 * 0.16 +
        // 0.4, about 1.04 s.
        var s = new float[each * (notes.Length - 1) + tail];
        for (int j = 0; j < notes.Length; j++)
        {
            int start = each * j;
            // A note rings for two steps and so overlaps the next, which is why samples are added
            // rather than assigned.
            int len = j == notes.Length - 1 ? tail : each * 2;
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                float k = (float)i / len;
                double t = (double)i / RATE;
                float env = Math.Min(1f, i / (RATE * 0.004f)) * (1 - k) * (1 - k);
                s[start + i] += gain * 0.6f * env * (0.8f * Sin(notes[j] * t) + 0.2f * Sin(2 * notes[j] * t));
            }
        }
        return s;
    }

    // two short low blasts rising a fifth, with a breath of noise: "more are coming", heard under the pops
    private static float[] Horn()
    {
        var rnd = new Noise(21);
        int n = N(0.42f);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            bool second = k >= 0.4f;
            // Position within the current blast, restarting at 0 for the second. The envelope
            // follows it, so the jump from 196 to 294 Hz happens in silence.
            float local = second ? (k - 0.4f) / 0.6f : k / 0.4f;
            phase += (second ? 294 : 196) * (1 + 0.03f * local) / RATE;
            float env = Math.Min(1f, local * 12f) * (1 - local) * (second ? 1f : 0.8f);
            s[i] = 0.55f * env * (0.6f * Sin(phase) + 0.3f * Sin(phase * 2) + 0.1f * Sin(phase * 3) + 0.05f * rnd.Next());
        }
        return s;
    }

    /// <summary>
    /// Two beats, the second at 0.22 s and 70% strength, then silence to 0.6 s. The second copy
    /// must end inside the array, so a beat longer than 0.38 s would overrun it.
    /// </summary>
    private static float[] Heartbeat()
    {
        var one = Thud(0.14f, 60, 40, 0.1f);
        var s = new float[N(0.6f)];
        one.CopyTo(s, 0);
        for (int i = 0; i < one.Length; i++)
            s[N(0.22f) + i] += 0.7f * one[i];
        return s;
    }

    private static float[] Fizzle()
    {
        var rnd = new Noise(9);
        int n = N(0.4f);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            phase += (900 - 700 * k) / RATE;
            // No attack ramp, so the noise starts at full level.
            float env = (1 - k) * (1 - k);
            s[i] = env * (0.4f * Sin(phase) + 0.2f * rnd.Next());
        }
        return s;
    }

    private static float[] Wah()
    {
        int n = N(0.9f);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            phase += (440 - 260 * k) / RATE;
            // Swings the loudness between 0.2 and 1 five times while the pitch falls from 440 to
            // 180 Hz.
            float wobble = 0.6f + 0.4f * Sin(k * 5);
            float env = Math.Min(1f, i / (RATE * 0.03f)) * (1 - k);
            s[i] = 0.6f * env * wobble * (0.7f * Sin(phase) + 0.3f * Sin(phase * 3));
        }
        return s;
    }

    private static float[] Crackle()
    {
        var rnd = new Noise(21);
        int n = N(2f);
        var s = new float[n];
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            low += (rnd.Next() - low) * 0.02f;
            s[i] = 0.25f * low;
        }
        // pops at fixed-seed moments, each a short decaying click
        for (int c = 0; c < 60; c++)
        {
            // Maps -1..1 to 0..1, then to a start at least 400 samples before the end, so a
            // 300-sample pop always fits. Bed and pops share one generator, so changing the length
            // of the bed moves every pop.
            int at = (int)((rnd.Next() * 0.5f + 0.5f) * (n - 400));
            float amp = 0.3f + 0.3f * (rnd.Next() * 0.5f + 0.5f);
            for (int i = 0; i < 300; i++)
                s[at + i] += amp * (1 - i / 300f) * (1 - i / 300f) * rnd.Next();
        }
        // the ends fade so the loop has no click where it joins
        int fade = N(0.02f);
        for (int i = 0; i < fade; i++)
        {
            s[i] *= (float)i / fade;
            s[n - 1 - i] *= (float)i / fade;
        }
        return s;
    }

    // 8 s at 120 beats a minute in A minor: a soft pad of the chord and a plucked arpeggio over it;
    // every note ends inside the loop, so it joins without a click
    private static float[] Music()
    {
        int n = N(8f);
        var s = new float[n];
        float[][] chords = [[220, 261.63f, 329.63f], [174.61f, 220, 261.63f], [130.81f, 164.81f, 196], [196, 246.94f, 293.66f]];
        int bar = n / 4;
        for (int c = 0; c < 4; c++)
        {
            var chord = chords[c];
            for (int i = 0; i < bar; i++)
            {
                float k = (float)i / bar;
                double t = (double)(c * bar + i) / RATE;
                // The pad fades in and out over an eighth of each bar, so chords change at
                // silence.
                float env = Math.Min(1f, k * 8) * Math.Min(1f, (1 - k) * 8);
                float v = 0;
                foreach (var f in chord)
                    v += Sin(f * t) + 0.3f * Sin(f * 2 * t);
                s[c * bar + i] += 0.08f * env * v;
            }
            // 44100 / 8 rounds down to 5512, so the plucks stop 4 samples short of the bar and
            // never run into the next.
            int eighth = bar / 8;
            for (int e = 0; e < 8; e++)
            {
                // Cycles through the three chord notes, one octave up for the first four plucks
                // and two for the rest: 440, 523, 659, 440, then 1047, 1319, 880, 1047 Hz in the
                // first bar.
                float f = chord[e % 3] * (e >= 4 ? 4 : 2);
                int start = c * bar + e * eighth;
                for (int i = 0; i < eighth; i++)
                {
                    float k = (float)i / eighth;
                    double t = (double)i / RATE;
                    float env = Math.Min(1f, i / (RATE * 0.004f)) * (1 - k) * (1 - k);
                    s[start + i] += 0.22f * env * (Sin(f * t) + 0.25f * Sin(2 * f * t));
                }
            }
        }
        return s;
    }
}
