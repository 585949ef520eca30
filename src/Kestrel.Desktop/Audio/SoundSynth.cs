/*
 * Turns a clip name into a finished array of samples. Make picks a recipe, which takes a silent
 * array from Buffer and fills it from oscillators and seeded noise under decaying envelopes.
 * Nearly all recipes then pass it through Fade, to bring the ends to zero, and last through
 * Normalise, to set the peak. Oscillators keep a running phase advanced by Hz, so a pitch can
 * glide without a jump in the wave. Calls share no mutable state, and each returns a new array.
 */
using Modules.Audio;

namespace Kestrel.Desktop;

/// <summary>
/// Makes the game's short sounds from scratch (noise, sines, sweeps) as mono float samples, so no audio
/// files ship with the game. Repeatable: the noise comes from a fixed seed.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second. Times and pitches are derived from it, but per-sample constants, such as
    /// fixed filter factors and burst decays, are not, so changing it also changes the character of
    /// the noise.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Samples (−1..1) of the named clip; unknown names are an error that lists the known ones.</summary>
    public static float[] Make(string clip) => clip switch
    {
        SoundNames.Shot => Shot(),
        SoundNames.Ricochet => Ricochet(),
        SoundNames.Hit => Hit(),
        SoundNames.Explosion => Explosion(),
        SoundNames.WoodBreak => WoodBreak(),
        SoundNames.Coin => Coin(),
        SoundNames.Splash => Splash(),
        SoundNames.Win => Win(),
        SoundNames.Lose => Lose(),
        SoundNames.Click => Click(),
        SoundNames.Electricity => Electricity(),
        SoundNames.Stick => Stick(),
        SoundNames.Thud => Thud(),
        SoundNames.BodyFall => BodyFall(),
        SoundNames.Kill => Kill(),
        SoundNames.RopeSnap => RopeSnap(),
        SoundNames.SharkBite => SharkBite(),
        SoundNames.Button => Button(),
        SoundNames.Fireworks => Fireworks(),
        SoundNames.Star => Star(),
        SoundNames.Music => Music(),
        _ => throw new ArgumentException($"Unknown sound \"{clip}\"; known sounds: {string.Join(", ", SoundNames.All)}, {SoundNames.Music}.", nameof(clip)),
    };

    private static float[] Shot()
    {
        var s = Buffer(0.09f);
        var noise = new Noise(11);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // One-pole low-pass: the value moves 55 % of the way to each new noise sample. A
            // smaller factor gives a duller and quieter result.
            lp += (noise.Next() - lp) * 0.55f;
            float crack = lp * MathF.Exp(-t / 0.012f);
            // The pitch falls from 95 to 45 Hz over the clip. Adding up steps keeps the phase
            // continuous while the frequency changes.
            phase += Hz(95f - 50f * t / 0.09f);
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.035f);
            s[i] = crack * 0.9f + thump * 0.8f;
        }
        return Normalise(Fade(s, 0.0005f, 0.01f));
    }

    private static float[] Ricochet()
    {
        var s = Buffer(0.32f);
        var noise = new Noise(23);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Starts at 4100 Hz and slides towards 900 Hz, reaching roughly 2300 Hz when the clip
            // ends.
            float f = 3200f * MathF.Exp(-t * 2.6f) + 900f;
            phase += Hz(f);
            // The second partial sits just off the octave (2.01), so it drifts against the first
            // and the tone does not sound static.
            float ping = (MathF.Sin(phase) + 0.3f * MathF.Sin(phase * 2.01f)) * MathF.Exp(-t / 0.09f);
            float tick = noise.Next() * MathF.Exp(-t / 0.004f);
            s[i] = ping * 0.8f + tick * 0.6f;
        }
        return Normalise(Fade(s, 0.0005f, 0.03f));
    }

    private static float[] Hit()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(37);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            lp += (noise.Next() - lp) * 0.08f;
            phase += Hz(130f - 60f * t / 0.16f);
            // The strong low-pass leaves little amplitude, hence the gain of 2.5 on the noise.
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.045f) + lp * 2.5f * MathF.Exp(-t / 0.03f);
        }
        return Normalise(Fade(s, 0.001f, 0.02f));
    }

    private static float[] Explosion()
    {
        var s = Buffer(0.65f);
        var noise = new Noise(41);
        float lp1 = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Low-pass sweep from bright to dull: two one-pole stages whose cutoff falls with time.
            float cutoff = 150f + 3000f * MathF.Exp(-t * 6f);
            // Converts a cutoff in Hz to a one-pole factor: 3150 Hz at the start gives about 0.36,
            // and the roughly 210 Hz at the end about 0.03.
            float a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
            lp1 += (noise.Next() - lp1) * a;
            lp2 += (lp1 - lp2) * a;
            phase += Hz(48f - 18f * t);
            // A linear rise over 4 ms, then an exponential decay that falls to 37 % every 0.22 s.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.22f);
            s[i] = (lp2 * 2.2f + MathF.Sin(phase) * 0.6f) * env;
        }
        return Normalise(Fade(s, 0.001f, 0.08f));
    }

    private static float[] WoodBreak()
    {
        var s = Buffer(0.34f);
        var noise = new Noise(53);
        // Snaps draw from their own generator, so their timing does not depend on how the noise is
        // drawn.
        var crackles = new Noise(59);
        float hp = 0f, prev = 0f, burst = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Random snaps, denser at the start, each a short decaying burst of band-limited noise.
            if (crackles.Next01() < 0.0025f * MathF.Exp(-t * 6f) + 0.0004f) burst = 0.6f + 0.4f * crackles.Next01();
            // Halves the burst about every 198 samples, or 4.5 ms, so a snap dies quickly unless
            // another one restarts it.
            burst *= 0.9965f;
            float n = noise.Next();
            // One-pole high-pass: it responds to the change between samples, and a constant input
            // would decay to zero.
            hp = 0.82f * (hp + n - prev);
            prev = n;
            s[i] = hp * burst + n * 0.25f * MathF.Exp(-t / 0.03f);
        }
        return Normalise(Fade(s, 0.0005f, 0.04f));
    }

    private static float[] Coin()
    {
        var s = Buffer(0.32f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float v = 0f;
            if (t < 0.085f)
            {
                p1 += Hz(987.77f);
                v = (MathF.Sin(p1) + 0.25f * MathF.Sin(p1 * 2f)) * MathF.Exp(-t / 0.08f);
            }
            else
            {
                // The second note has its own clock, so its decay starts from full strength at 85
                // ms.
                float u = t - 0.085f;
                p2 += Hz(1318.5f);
                v = (MathF.Sin(p2) + 0.25f * MathF.Sin(p2 * 2f)) * MathF.Exp(-u / 0.1f);
            }
            s[i] = v;
        }
        return Normalise(Fade(s, 0.001f, 0.02f));
    }

    private static float[] Splash()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(67);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The filter factor falls from 0.25 to 0.05, so the splash grows duller as it fades.
            float a = 0.05f + 0.2f * MathF.Exp(-t * 5f);
            lp += (noise.Next() - lp) * a;
            lp2 += (lp - lp2) * 0.5f;
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.13f);
            // The wobbling frequency is multiplied by t instead of being accumulated, so the pitch
            // swings wider as time passes.
            float bubble = MathF.Sin(MathF.Tau * (600f + 400f * MathF.Sin(t * 40f)) * t) * 0.12f * MathF.Exp(-t / 0.2f);
            s[i] = lp2 * 3f * env + bubble;
        }
        return Normalise(Fade(s, 0.001f, 0.05f));
    }

    private static float[] Win() => Notes([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.45f, triangle: true);

    private static float[] Lose() => Notes([440f, 349.23f, 293.66f], 0.2f, 0.55f, triangle: false);

    /// <summary>
    /// Plays the notes one step apart and lets each but the last ring for 1.6 steps, so neighbours
    /// overlap and must be added together. For Win the starts are 0, 0.11, 0.22 and 0.33 s, and the
    /// total is 0.33 + 0.45 = 0.78 s.
    /// </summary>
    private static float[] Notes(float[] freqs, float step, float lastLength, bool triangle)
    {
        float total = step * (freqs.Length - 1) + lastLength;
        var s = Buffer(total);
        for (int n = 0; n < freqs.Length; n++)
        {
            int start = (int)(n * step * SampleRate);
            float len = n == freqs.Length - 1 ? lastLength : step * 1.6f;
            float phase = 0f;
            // The check against s.Length is needed because start and length are truncated
            // separately from the total and could end past the buffer.
            for (int i = start; i < s.Length && i < start + (int)(len * SampleRate); i++)
            {
                float t = (i - start) / (float)SampleRate;
                phase += Hz(freqs[n]);
                float wave = triangle ? Triangle(phase) : SoftSquare(phase);
                // The decay scales with the note's length, so a short or a long note has dropped
                // to about 11 % where it is cut off.
                float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / (len * 0.45f));
                s[i] += wave * env * 0.6f;
            }
        }
        return Normalise(Fade(s, 0.001f, 0.05f));
    }

    private static float[] Click()
    {
        var s = Buffer(0.025f);
        var noise = new Noise(71);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            phase += Hz(2100f);
            s[i] = (MathF.Sin(phase) * 0.8f + noise.Next() * 0.3f) * MathF.Exp(-t / 0.004f);
        }
        // A lower peak than the default 0.85 keeps the click quieter than most clips.
        return Normalise(Fade(s, 0.0003f, 0.005f), 0.6f);
    }

    private static float[] Electricity()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(83);
        float phase = 0f, zap = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The hum wavers between 104 and 116 Hz, about 9.5 times a second.
            phase += Hz(110f + 6f * MathF.Sin(t * 60f));
            float buzz = SoftSquare(phase) * 0.5f + SoftSquare(phase * 2.003f) * 0.25f;
            // At 44100 samples a second this chance starts about 88 crackles a second; each halves
            // in roughly 4 ms. The draw shares a generator with the noise below, so reordering the
            // calls changes the sound.
            if (noise.Next01() < 0.002f) zap = 1f;
            zap *= 0.996f;
            // Full level from 10 ms to 0.4 s, then a straight line down to zero at 0.5 s.
            float env = MathF.Min(1f, t / 0.01f) * (1f - MathF.Max(0f, (t - 0.4f) / 0.1f));
            s[i] = (buzz * (0.6f + 0.4f * MathF.Sin(t * 35f)) + noise.Next() * zap * 0.8f) * env;
        }
        return Normalise(Fade(s, 0.001f, 0.03f));
    }

    // A dull wet thunk: low sine knocked down fast, a pinch of noise on top.
    private static float[] Stick()
    {
        var s = Buffer(0.1f);
        var noise = new Noise(89);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Drops from 210 to 90 Hz within the 0.1 s clip.
            phase += Hz(210f - 120f * t / 0.1f);
            lp += (noise.Next() - lp) * 0.3f;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.025f) + lp * 0.6f * MathF.Exp(-t / 0.008f);
        }
        return Normalise(Fade(s, 0.0005f, 0.01f));
    }

    private static float[] Thud()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(97);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            phase += Hz(70f - 25f * t / 0.2f);
            lp += (noise.Next() - lp) * 0.04f;
            // A factor of 0.04 leaves only a faint rumble of the noise, so it is raised threefold
            // before being mixed in.
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.06f) + lp * 3f * MathF.Exp(-t / 0.02f);
        }
        return Normalise(Fade(s, 0.001f, 0.03f));
    }

    // A body dropping onto the floor: a soft low thump with a muffled slap of cloth, longer and duller than a thud.
    private static float[] BodyFall()
    {
        var s = Buffer(0.32f);
        var noise = new Noise(103);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            phase += Hz(58f - 20f * t / 0.32f);
            lp += (noise.Next() - lp) * 0.02f;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.09f) + lp * 4f * MathF.Exp(-t / 0.04f);
        }
        // The 4 ms attack, longer than in the other clips, takes the edge off the start.
        return Normalise(Fade(s, 0.004f, 0.05f), 0.7f);
    }

    // The kill sting: a heavy low hit under a bright falling chime, so it reads over the shot.
    private static float[] Kill()
    {
        var s = Buffer(0.42f);
        var noise = new Noise(101);
        float low = 0f, bell = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            low += Hz(90f - 40f * t);
            bell += Hz(1480f - 500f * t);
            lp += (noise.Next() - lp) * 0.2f;
            float hit = MathF.Sin(low) * MathF.Exp(-t / 0.09f) + lp * MathF.Exp(-t / 0.015f);
            // The 10 ms rise holds the chime back, so the hit is heard first.
            float chime = (MathF.Sin(bell) + 0.4f * MathF.Sin(bell * 1.5f)) * MathF.Exp(-t / 0.12f) * MathF.Min(1f, t / 0.01f);
            s[i] = hit * 0.9f + chime * 0.45f;
        }
        return Normalise(Fade(s, 0.0005f, 0.04f), 0.95f);
    }

    // A taut line letting go: a bright twang sliding down, a short crack at the start.
    private static float[] RopeSnap()
    {
        var s = Buffer(0.28f);
        var noise = new Noise(103);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Slides from 760 Hz towards 140 Hz, quickly at first, and is still near 290 Hz at the
            // end.
            phase += Hz(620f * MathF.Exp(-t * 5f) + 140f);
            float twang = SoftSquare(phase) * 0.5f * MathF.Exp(-t / 0.07f);
            s[i] = twang + noise.Next() * MathF.Exp(-t / 0.006f);
        }
        return Normalise(Fade(s, 0.0003f, 0.03f));
    }

    // Two quick crunches of dark noise, the jaws closing twice.
    private static float[] SharkBite()
    {
        var s = Buffer(0.36f);
        var noise = new Noise(107);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            lp += (noise.Next() - lp) * 0.15f;
            // Restarts the envelope at 0.16 s, when the first crunch has decayed to about 4 %. The
            // 80 Hz tone below uses t, so it runs on unbroken beneath both.
            float u = t < 0.16f ? t : t - 0.16f;
            float env = MathF.Min(1f, u / 0.005f) * MathF.Exp(-u / 0.05f);
            s[i] = lp * env + MathF.Sin(MathF.Tau * 80f * t) * env * 0.5f;
        }
        return Normalise(Fade(s, 0.0005f, 0.03f));
    }

    private static float[] Button()
    {
        var s = Buffer(0.12f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Both tones share one phase, so the step from 520 to 780 Hz causes no jump in the
            // wave; only the envelope restarts.
            phase += Hz(t < 0.05f ? 520f : 780f);
            float u = t < 0.05f ? t : t - 0.05f;
            s[i] = SoftSquare(phase) * 0.4f * MathF.Exp(-u / 0.025f);
        }
        return Normalise(Fade(s, 0.0005f, 0.01f), 0.7f);
    }

    // Three rising whistles, each ending in a crackling pop.
    private static float[] Fireworks()
    {
        var s = Buffer(1.2f);
        var noise = new Noise(109);
        for (int n = 0; n < 3; n++)
        {
            // Rockets start at 0, 0.3 and 0.6 s and last up to 0.75 s, so they overlap and are
            // added. The last is cut by the end of the buffer at 1.2 s, where the final fade
            // covers it.
            int start = (int)(n * 0.3f * SampleRate);
            float phase = 0f;
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                if (t < 0.25f)
                {
                    // The first whistle climbs from 900 to 1500 Hz, and each later one lies 300 Hz
                    // higher.
                    phase += Hz(900f + 2400f * t + 300f * n);
                    s[i] += MathF.Sin(phase) * 0.15f * (t / 0.25f);
                }
                else
                {
                    float u = t - 0.25f;
                    if (u > 0.5f) break;
                    // About three samples in ten pass at full level and the rest at a fifth, which
                    // roughens the noise into a crackle.
                    s[i] += noise.Next() * MathF.Exp(-u / 0.12f) * (noise.Next01() < 0.3f ? 1f : 0.2f);
                }
            }
        }
        return Normalise(Fade(s, 0.002f, 0.05f), 0.7f);
    }

    private static float[] Star() => Notes([1174.66f, 1567.98f], 0.06f, 0.25f, triangle: true);

    // Eight bars of a soft bass and arpeggio in C, made to loop without a seam.
    private static float[] Music()
    {
        float[] roots = [130.81f, 110f, 87.31f, 98f];
        const float Beat = 0.25f;
        var s = Buffer(Beat * 32f);
        for (int b = 0; b < 32; b++)
        {
            // Each root holds for eight beats, or 2 s, so the four roots fill the 8 s loop.
            float root = roots[b / 8 % roots.Length];
            // Equal-tempered ratios to the root: the octave, the major third and fifth above it,
            // and the second octave. On 130.81 Hz that gives about 262, 330, 392 and 523 Hz.
            float note = root * (b % 4) switch { 0 => 2f, 1 => 2.5198f, 2 => 2.9966f, _ => 4f };
            // A beat is exactly 11025 samples, so the 32 notes meet without gaps or overlap.
            int start = (int)(b * Beat * SampleRate), length = (int)(Beat * SampleRate);
            float p1 = 0f, p2 = 0f;
            for (int i = 0; i < length && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                p1 += Hz(note);
                p2 += Hz(root);
                float arp = Triangle(p1) * MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.09f);
                float bass = MathF.Sin(p2) * (b % 2 == 0 ? MathF.Exp(-t / 0.2f) : 0.5f * MathF.Exp(-t / 0.15f));
                // Each note fades out over its last 5 ms, so neither the beats nor the loop click.
                float tail = MathF.Min(1f, (length - i) / (0.005f * SampleRate));
                s[start + i] += (arp * 0.3f + bass * 0.35f) * tail;
            }
        }
        // No Fade here: every note already starts and ends near silence, and a fade would add a
        // dip at the loop point.
        return Normalise(s, 0.5f);
    }

    /// <summary>
    /// The length is cut to whole samples. New arrays are all zeros, which the recipes that add
    /// with += rely on.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float T(int i) => i / (float)SampleRate;

    /// <summary>
    /// Phase step in radians per sample; 440 Hz gives about 0.063.
    /// </summary>
    private static float Hz(float f) => MathF.Tau * f / SampleRate;

    /// <summary>
    /// Runs from 1 at phase 0 to -1 at half a turn and back. It starts at its peak, so callers need
    /// an attack ramp to avoid a click. The phase must not be negative, because % keeps the sign
    /// and the result would exceed 1.
    /// </summary>
    private static float Triangle(float phase)
    {
        float x = phase / MathF.Tau % 1f;
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    /// <summary>
    /// Driving the sine into tanh flattens its tops to just under 1 and keeps the edges rounded, so
    /// it is less harsh than a true square.
    /// </summary>
    private static float SoftSquare(float phase) => MathF.Tanh(MathF.Sin(phase) * 4f);

    /// <summary>
    /// Works in place and returns the same array. The first and last samples become exactly zero
    /// when the times cover at least one sample; a time shorter than that skips its loop, so there
    /// is no division by zero.
    /// </summary>
    private static float[] Fade(float[] s, float attack, float release)
    {
        int a = (int)(attack * SampleRate), r = (int)(release * SampleRate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < r && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)r;
        return s;
    }

    /// <summary>
    /// Scales in place so that the loudest sample, of either sign, reaches peak. It comes after
    /// Fade, which may lower the loudest sample.
    /// </summary>
    private static float[] Normalise(float[] s, float peak = 0.85f)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        // An empty or silent buffer is left as it is, since dividing by its maximum would fail to
        // give usable samples.
        if (max > 1e-6f)
            for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Seeded white noise, −1..1.</summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// The multiplication spreads nearby seeds apart, and the + 1 keeps seed 0 from giving
        /// state 0, where the shifts below would stay for good. Each draw changes this field, so a
        /// copy of the struct would repeat the same sequence.
        /// </summary>
        private uint _state = seed * 2654435761u + 1u;

        public float Next() => Next01() * 2f - 1f;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits fit a float exactly, so the largest result is 16777215 / 16777216
            // and 1 is never reached.
            return (_state >> 8) * (1f / 16777216f);
        }
    }
}
