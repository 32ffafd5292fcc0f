/*
 * Turns a clip name into finished 16-bit mono samples. Render picks a builder method, which
 * creates a Buffer with a length and a target peak, adds tones, glides, bells or noise to its
 * float mix at offsets in seconds, and returns it; ToPcm then scales, rounds and fades that mix.
 * Layers are summed, so their levels count relative to one another, while the Buffer's peak sets
 * the final loudness. Each call builds its own Buffer and random generators, so renders on
 * different threads do not affect each other.
 */
using Zentarra.Engine.Audio;

namespace Zentarra.Desktop.Audio;

/// <summary>
/// Makes the game's sounds in code: each clip name gets a short, enveloped piece of 16-bit
/// mono PCM, so the game ships no audio files. Pure and deterministic (noise comes from a
/// fixed seed), so the clips can be checked without a sound device.
/// </summary>
public static class ClipSynth
{
    /// <summary>
    /// Pitches and times are converted through this rate, so they survive a change of it. The noise
    /// filters work per sample, so their colour would shift.
    /// </summary>
    public const int SampleRate = 44100;

    // Equal-tempered pitches used below.
    private const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f;
    private const float D4 = 293.66f, F4 = 349.23f, A4 = 440f, G4 = 392f;

    /// <summary>The samples of a clip; a name without a clip of its own gets the default clip.</summary>
    public static short[] Render(string clip)
    {
        var b = clip switch
        {
            Clips.Spin => Spin(),
            Clips.Number => Number(),
            Clips.LevelOneFox => FoxYip(twoLevels: false),
            Clips.LevelTwoFox => FoxYip(twoLevels: true),
            Clips.Jackpot => Jackpot(),
            Clips.DiceThrow => DiceThrow(),
            Clips.DiceResult => DiceResult(),
            Clips.Toss => Toss(),
            Clips.TossLanding => TossLanding(),
            Clips.Positive => Positive(),
            Clips.Negative => Negative(),
            Clips.Claim => Claim(),
            Clips.Cashout => Cashout(),
            Clips.Click => Click(1250, 0.018f, 0.42f),
            Clips.Card => Card(),
            Clips.ClickBack => Click(720, 0.024f, 0.38f),
            _ => Default(),
        };
        return b.ToPcm();
    }

    /// <summary>
    /// Answers from Clips.All, not from the switch in Render, so a new clip needs an entry in both;
    /// with the list entry alone it would render as the default sound.
    /// </summary>
    public static bool HasOwnClip(string clip) => Clips.All.Contains(clip);

    private static Buffer Spin()
    {
        var b = new Buffer(0.045f, 0.34f);
        b.Tone(0, 0.04f, 2100, attack: 0.001f, decay: 0.010f, harmonics: 0.2f);
        b.Noise(0, 0.02f, 0.35f, attack: 0.0005f, decay: 0.004f, lowpass: 0.35f, seed: 11);
        return b;
    }

    private static Buffer Number()
    {
        var b = new Buffer(0.42f, 0.5f);
        b.Bell(0, 0.4f, A5, decay: 0.11f);
        b.Bell(0.005f, 0.35f, E6, decay: 0.07f, level: 0.35f);
        return b;
    }

    private static Buffer FoxYip(bool twoLevels)
    {
        if (!twoLevels)
        {
            var one = new Buffer(0.36f, 0.5f);
            one.Glide(0, 0.14f, 620, 980, attack: 0.01f, decay: 0.06f);
            one.Glide(0.16f, 0.16f, 740, 1180, attack: 0.01f, decay: 0.07f);
            return one;
        }
        // The second level yips higher, three times, and ends on a sparkle.
        var b = new Buffer(0.66f, 0.5f);
        b.Glide(0, 0.11f, 820, 1240, attack: 0.008f, decay: 0.05f);
        b.Glide(0.13f, 0.11f, 930, 1400, attack: 0.008f, decay: 0.05f);
        b.Glide(0.26f, 0.2f, 1040, 1660, attack: 0.008f, decay: 0.09f);
        b.Bell(0.3f, 0.34f, G6, decay: 0.09f, level: 0.3f);
        return b;
    }

    private static Buffer Jackpot()
    {
        var b = new Buffer(1.5f, 0.7f);
        float[] notes = { C5, E5, G5, C6 };
        // Notes start 0.11 s apart but last 0.16 s, so each overlaps the next by 0.05 s, and the
        // last one (0.33 to 0.49 s) runs into the chord at 0.46 s.
        for (int i = 0; i < notes.Length; i++)
            b.Tone(i * 0.11f, 0.16f, notes[i], attack: 0.008f, decay: 0.12f, harmonics: 0.55f);
        // The held chord of the fanfare.
        foreach (var f in new[] { C5, E5, G5, C6 })
            b.Tone(0.46f, 1.0f, f, attack: 0.02f, decay: 0.45f, harmonics: 0.45f, level: 0.45f, vibrato: 5.5f);
        for (int i = 0; i < 6; i++)
            b.Bell(0.5f + i * 0.12f, 0.3f, i % 2 == 0 ? G6 : E6, decay: 0.06f, level: 0.18f);
        return b;
    }

    private static Buffer DiceThrow()
    {
        var b = new Buffer(0.66f, 0.55f);
        // The fixed seed makes every throw identical. The draws are taken in sequence, so adding,
        // removing or reordering one changes all the later hits.
        var rng = new Rng(7);
        float t = 0;
        for (int i = 0; i < 9; i++)
        {
            float level = 0.5f + rng.Next() * 0.5f;
            b.Noise(t, 0.04f, level, attack: 0.001f, decay: 0.008f + rng.Next() * 0.006f, lowpass: 0.25f + rng.Next() * 0.2f, seed: 100 + i);
            b.Tone(t, 0.03f, 900 + rng.Next() * 900, attack: 0.001f, decay: 0.006f, level: 0.25f);
            // Gaps range from 0.035 to 0.095 s, so by these ranges the ninth hit falls between
            // 0.28 and 0.76 s; samples past the 0.66 s buffer are dropped by the mixing loops.
            t += 0.035f + rng.Next() * 0.06f;
        }
        return b;
    }

    private static Buffer DiceResult()
    {
        var b = new Buffer(0.3f, 0.6f);
        b.Noise(0, 0.05f, 0.8f, attack: 0.0005f, decay: 0.01f, lowpass: 0.3f, seed: 21);
        b.Tone(0, 0.2f, 180, attack: 0.002f, decay: 0.05f, level: 0.8f);
        b.Noise(0.09f, 0.04f, 0.45f, attack: 0.0005f, decay: 0.008f, lowpass: 0.3f, seed: 22);
        b.Tone(0.09f, 0.15f, 210, attack: 0.002f, decay: 0.04f, level: 0.45f);
        return b;
    }

    private static Buffer Toss()
    {
        var b = new Buffer(0.52f, 0.45f);
        b.Whoosh(0, 0.5f, seed: 31);
        b.Bell(0, 0.2f, 2800, decay: 0.05f, level: 0.35f);
        return b;
    }

    private static Buffer TossLanding()
    {
        var b = new Buffer(0.6f, 0.5f);
        b.Bell(0, 0.5f, 2100, decay: 0.12f);
        b.Bell(0, 0.4f, 3150, decay: 0.08f, level: 0.5f);
        b.Bell(0.12f, 0.4f, 2100, decay: 0.09f, level: 0.45f);
        b.Noise(0, 0.02f, 0.4f, attack: 0.0005f, decay: 0.004f, lowpass: 0.6f, seed: 41);
        return b;
    }

    private static Buffer Positive()
    {
        var b = new Buffer(0.62f, 0.55f);
        float[] triad = { C5, E5, G5 };
        // Each note is shortened by its own delay so that the triad ends together: the third
        // starts at 0.09 s, lasts 0.46 s and stops at 0.55 s.
        for (int i = 0; i < triad.Length; i++)
            b.Tone(i * 0.045f, 0.55f - i * 0.045f, triad[i], attack: 0.01f, decay: 0.2f, harmonics: 0.3f, level: 0.6f);
        return b;
    }

    private static Buffer Negative()
    {
        var b = new Buffer(0.72f, 0.5f);
        float[] falling = { A4, F4, D4 };
        // The last note is held longer: it starts at 0.32 s and would end at 0.78 s, but the
        // buffer stops at 0.72 s, so the closing fade in ToPcm is what silences it.
        for (int i = 0; i < falling.Length; i++)
            b.Tone(i * 0.16f, 0.26f + (i == 2 ? 0.2f : 0), falling[i], attack: 0.012f, decay: i == 2 ? 0.18f : 0.1f, harmonics: 0.15f, level: 0.7f);
        return b;
    }

    private static Buffer Claim()
    {
        var b = new Buffer(0.78f, 0.55f);
        float[] up = { C5, E5, G5, C6, E6 };
        for (int i = 0; i < up.Length; i++)
            b.Tone(i * 0.065f, 0.3f, up[i], attack: 0.005f, decay: 0.09f, harmonics: 0.3f, level: 0.6f);
        b.Bell(0.33f, 0.42f, G6, decay: 0.1f, level: 0.3f);
        return b;
    }

    private static Buffer Cashout()
    {
        var b = new Buffer(1.05f, 0.55f);
        var rng = new Rng(51);
        for (int i = 0; i < 10; i++)
        {
            // The jitter (under 0.02 s) is smaller than the 0.055 s step, so the bells keep their
            // order, and the last begins before the chord at 0.55 s.
            float t = i * 0.055f + rng.Next() * 0.02f;
            b.Bell(t, 0.22f, 1900 + rng.Next() * 1400, decay: 0.05f, level: 0.35f + rng.Next() * 0.2f);
        }
        foreach (var f in new[] { G4, D5, G5 })
            b.Tone(0.55f, 0.48f, f, attack: 0.015f, decay: 0.2f, harmonics: 0.35f, level: 0.4f);
        return b;
    }

    private static Buffer Click(float freq, float length, float peak)
    {
        var b = new Buffer(length + 0.01f, peak);
        // Decays scale with the length, so both clicks keep the same shape: 0.018 s gives a tone
        // decay of 4.5 ms. The frequency doubles as the noise seed.
        b.Tone(0, length, freq, attack: 0.0008f, decay: length / 4, level: 0.8f);
        b.Noise(0, length * 0.6f, 0.3f, attack: 0.0005f, decay: length / 8, lowpass: 0.2f, seed: (int)freq);
        return b;
    }

    private static Buffer Card()
    {
        var b = new Buffer(0.12f, 0.45f);
        // With highpass set, the filtered part is subtracted from the noise, so a high coefficient
        // leaves just the fastest changes, a thin hiss.
        b.Noise(0, 0.06f, 1f, attack: 0.002f, decay: 0.014f, lowpass: 0.9f, highpass: true, seed: 61);
        b.Noise(0.035f, 0.05f, 0.45f, attack: 0.001f, decay: 0.01f, lowpass: 0.7f, highpass: true, seed: 62);
        return b;
    }

    private static Buffer Default()
    {
        var b = new Buffer(0.16f, 0.4f);
        b.Glide(0, 0.14f, 480, 620, attack: 0.004f, decay: 0.04f);
        return b;
    }

    /// <summary>A float mix that is normalised to a target peak and faded at both ends.</summary>
    private sealed class Buffer
    {
        /// <summary>
        /// Running sum of the layers; it may go beyond 1 in either direction, because ToPcm
        /// rescales it.
        /// </summary>
        private readonly float[] _s;
        private readonly float _peak;

        public Buffer(float seconds, float peak)
        {
            _s = new float[(int)(seconds * SampleRate)];
            _peak = peak;
        }

        /// <summary>
        /// Gain at t seconds into a sound: a straight rise from 0 to 1 during the attack, then an
        /// exponential fall in which decay is the time to drop to about 37%. Decay must be above
        /// zero.
        /// </summary>
        private static float Envelope(float t, float length, float attack, float decay)
        {
            if (t < attack) return t / attack;
            float e = MathF.Exp(-(t - attack) / decay);
            // Ease to silence over the last few milliseconds so nothing clicks.
            float tail = length - t;
            return tail < 0.004f ? e * MathF.Max(0, tail / 0.004f) : e;
        }

        public void Tone(float start, float length, float freq, float attack, float decay, float harmonics = 0, float level = 1, float vibrato = 0)
        {
            int from = (int)(start * SampleRate), n = (int)(length * SampleRate);
            double phase = 0;
            // A sound that runs past the buffer is cut off here rather than failing. The lower end
            // is not checked, so start must not be negative.
            for (int i = 0; i < n && from + i < _s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // Vibrato is the wobble's rate in Hz; its depth is fixed at 0.4%, about 2 Hz
                // either way on C5.
                float f = vibrato > 0 ? freq * (1 + 0.004f * MathF.Sin(2 * MathF.PI * vibrato * t)) : freq;
                // The phase is accumulated rather than computed as frequency times time, so a
                // changing frequency bends the wave without jumps. Double precision limits the
                // drift over many additions.
                phase += 2 * Math.PI * f / SampleRate;
                float p = (float)phase;
                float v = MathF.Sin(p) + harmonics * (0.5f * MathF.Sin(2 * p) + 0.25f * MathF.Sin(3 * p) + 0.12f * MathF.Sin(4 * p));
                _s[from + i] += level * v * Envelope(t, length, attack, decay);
            }
        }

        public void Glide(float start, float length, float fromHz, float toHz, float attack, float decay, float level = 1)
        {
            int from = (int)(start * SampleRate), n = (int)(length * SampleRate);
            double phase = 0;
            for (int i = 0; i < n && from + i < _s.Length; i++)
            {
                float t = i / (float)SampleRate, k = t / length;
                // The square root makes the pitch move fast first and then settle: from 620 to 980
                // Hz, a quarter of the time already reaches 800 Hz.
                float f = fromHz + (toHz - fromHz) * MathF.Sqrt(k);
                phase += 2 * Math.PI * f / SampleRate;
                float p = (float)phase;
                float v = MathF.Sin(p) + 0.3f * MathF.Sin(2 * p);
                _s[from + i] += level * v * Envelope(t, length, attack, decay);
            }
        }

        /// <summary>A struck, slightly inharmonic tone: metal and glass.</summary>
        public void Bell(float start, float length, float freq, float decay, float level = 1)
        {
            Tone(start, length, freq, attack: 0.001f, decay: decay, level: level);
            Tone(start, length * 0.7f, freq * 2.76f, attack: 0.001f, decay: decay * 0.5f, level: level * 0.3f);
            // This highest partial must stay below half the sample rate, 22050 Hz, or it folds
            // back as a false tone. That limits freq to about 4080 Hz; the bells here stay below
            // 3300.
            Tone(start, length * 0.5f, freq * 5.4f, attack: 0.001f, decay: decay * 0.25f, level: level * 0.12f);
        }

        /// <param name="lowpass">One-pole filter coefficient (0..1, higher is brighter).</param>
        public void Noise(float start, float length, float level, float attack, float decay, float lowpass, int seed, bool highpass = false)
        {
            int from = (int)(start * SampleRate), n = (int)(length * SampleRate);
            var rng = new Rng(seed);
            float low = 0;
            for (int i = 0; i < n && from + i < _s.Length; i++)
            {
                float white = rng.Next() * 2 - 1;
                // Moves low a fraction of the way towards each new noise value: 1 would pass the
                // noise unchanged, and small fractions smooth it more.
                low += lowpass * (white - low);
                float v = highpass ? white - low : low;
                _s[from + i] += level * v * Envelope(i / (float)SampleRate, length, attack, decay);
            }
        }

        /// <summary>Noise through a band that sweeps up and back down: air moving past.</summary>
        public void Whoosh(float start, float length, int seed)
        {
            int from = (int)(start * SampleRate), n = (int)(length * SampleRate);
            var rng = new Rng(seed);
            float low = 0, band = 0;
            for (int i = 0; i < n && from + i < _s.Length; i++)
            {
                float k = i / (float)n;
                float sweep = MathF.Sin(MathF.PI * k);
                // The coefficient climbs from 0.02 to 0.20 at the middle and returns, moving the
                // band up and down.
                float c = 0.02f + 0.18f * sweep;
                float white = rng.Next() * 2 - 1;
                low += c * (white - low);
                band += c * (low - band);
                // The difference of the two filters is the band. The squared sweep starts and ends
                // at zero, so no Envelope is needed.
                _s[from + i] += (low - band) * 3f * sweep * sweep;
            }
        }

        public short[] ToPcm()
        {
            float max = 0;
            foreach (var v in _s) max = MathF.Max(max, MathF.Abs(v));
            // Brings the loudest sample to the target peak; 0.5 gives about 16384. A silent or
            // empty mix gets gain 0, which avoids dividing by zero.
            float gain = max > 0 ? _peak / max : 0;
            var pcm = new short[_s.Length];
            for (int i = 0; i < _s.Length; i++)
                pcm[i] = (short)Math.Clamp(MathF.Round(_s[i] * gain * short.MaxValue), short.MinValue + 1, short.MaxValue);
            // Start on silence and fade the last few milliseconds so nothing clicks when a note runs long.
            int fade = Math.Min(pcm.Length, SampleRate / 200);
            // Covers the last 220 samples, about 5 ms: the final one is multiplied by 0 and the
            // earliest by 219/220. An empty clip skips the loop, so fade is not used as a zero
            // divisor.
            for (int i = 0; i < fade; i++)
                pcm[pcm.Length - 1 - i] = (short)(pcm[pcm.Length - 1 - i] * i / fade);
            if (pcm.Length > 0) pcm[0] = 0;
            return pcm;
        }
    }

    /// <summary>
    /// A small xorshift generator. It is a mutable struct, so keep it in a local variable: a copy
    /// would repeat the same sequence.
    /// </summary>
    private struct Rng(int seed)
    {
        /// <summary>
        /// A zero state would stay zero for good; adding 1 lets seed 0 work. The multiplication
        /// sets neighbouring seeds, such as 100 and 101, far apart.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Takes the low 24 bits, which a float holds exactly, so the result runs from 0 up to
            // but not including 1.
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
