/*
 * Checks the generated sound clips by measuring their samples, without playing them. Each clip
 * named in Clips.All is rendered by ClipSynth and tested for length, loudness and quiet ends, for
 * repeatable output, and for being unlike the others. Similarity does the comparing, with Envelope
 * for the loudness shape and ZeroCrossings for a rough pitch. The last test reads the bytes of
 * WavEncoder's header one field at a time.
 */
using System.Buffers.Binary;
using Zentarra.Desktop.Audio;
using Zentarra.Engine.Audio;

namespace Zentarra.Tests.Desktop;

public class ClipSynthTests
{
    /// <summary>
    /// Gives each clip its own test case, so a failure names the clip and a clip added to Clips.All
    /// is covered without a change here.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var c in Clips.All) data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_short_audible_unclipped_and_starts_and_ends_quietly(string clip)
    {
        short[] s = ClipSynth.Render(clip);
        double seconds = s.Length / (double)ClipSynth.SampleRate;
        Assert.InRange(seconds, 0.02, 2.0);

        double sum = 0;
        int peak = 0, nearFull = 0;
        foreach (short v in s)
        {
            sum += (double)v * v;
            // Widened to int first, because Math.Abs on a short throws for −32768.
            peak = Math.Max(peak, Math.Abs((int)v));
            if (Math.Abs((int)v) > 32000) nearFull++;
        }
        // Dividing by short.MaxValue puts loudness on a scale from 0 to about 1; the limit of 0.02
        // is a level of about 655.
        double rms = Math.Sqrt(sum / s.Length) / short.MaxValue;
        Assert.True(rms > 0.02, $"{clip} is nearly silent (rms {rms:0.000})");
        Assert.InRange(peak, 8000, 30000);
        Assert.Equal(0, nearFull);
        // No click at either end.
        Assert.Equal(0, s[0]);
        Assert.True(Math.Abs((int)s[^1]) < 200, $"{clip} ends on {s[^1]}");
    }

    [Fact]
    public void Clips_are_the_same_every_time()
    {
        foreach (var clip in Clips.All)
            Assert.Equal(ClipSynth.Render(clip), ClipSynth.Render(clip));
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var rendered = Clips.All.ToDictionary(c => c, ClipSynth.Render);
        foreach (var a in Clips.All)
            foreach (var b in Clips.All)
            {
                // Takes each pair once and skips a clip against itself, which would score 1 and
                // fail.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                double similarity = Similarity(rendered[a], rendered[b]);
                Assert.True(similarity < 0.9, $"{a} and {b} are too alike ({similarity:0.00})");
            }
    }

    [Fact]
    public void A_name_without_a_clip_of_its_own_plays_the_default_clip()
    {
        Assert.Equal(ClipSynth.Render(Clips.Default), ClipSynth.Render("noSuchClip"));
        Assert.False(ClipSynth.HasOwnClip("noSuchClip"));
        Assert.True(ClipSynth.HasOwnClip(Clips.Jackpot));
    }

    [Fact]
    public void A_fanfare_outlasts_a_click()
    {
        double Len(string c) => ClipSynth.Render(c).Length / (double)ClipSynth.SampleRate;
        Assert.True(Len(Clips.Jackpot) > 1.0);
        Assert.True(Len(Clips.Click) < 0.05);
        Assert.True(Len(Clips.Spin) < 0.1, "the spin tick repeats quickly and must stay short");
    }

    [Fact]
    public void The_wave_wrapper_writes_a_standard_16_bit_mono_header_and_the_samples()
    {
        short[] samples = { 0, 1000, -1000, short.MaxValue, short.MinValue + 1 };
        byte[] wav = WavEncoder.Encode(samples, 44100);
        var s = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        // The RIFF size leaves out the first 8 bytes: with a 44-byte header and 5 samples of 2
        // bytes, 54 − 8 = 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 44100 samples × 1 channel × 2 bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(samples, 0));
    }

    /// <summary>How alike two clips are: the larger of spectral and waveform resemblance over their common length.</summary>
    private static double Similarity(short[] a, short[] b)
    {
        double lengthRatio = Math.Min(a.Length, b.Length) / (double)Math.Max(a.Length, b.Length);
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += (double)a[i] * b[i]; aa += (double)a[i] * a[i]; bb += (double)b[i] * b[i]; }
        // Compares sample by sample from the start, where 1 means the same shape at any volume.
        // The absolute value makes an inverted copy count as alike, and a silent clip scores 0
        // instead of dividing by zero.
        double waveform = aa > 0 && bb > 0 ? Math.Abs(ab) / Math.Sqrt(aa * bb) : 0;
        // Envelope shape in 10 ms blocks, so two sounds with the same rhythm and length count as alike.
        double[] ea = Envelope(a, n), eb = Envelope(b, n);
        double dot = 0, na = 0, nb = 0;
        for (int i = 0; i < ea.Length; i++) { dot += ea[i] * eb[i]; na += ea[i] * ea[i]; nb += eb[i] * eb[i]; }
        double envelope = na > 0 && nb > 0 ? dot / Math.Sqrt(na * nb) : 0;
        // The closer the counts of sign changes, the nearer to 1: 100 against 80 gives 1 − 20 /
        // 100 = 0.8.
        double zc = 1 - Math.Abs(ZeroCrossings(a, n) - ZeroCrossings(b, n)) / Math.Max(ZeroCrossings(a, n), ZeroCrossings(b, n));
        // Alike only when length, loudness shape and pitch all match.
        return Math.Max(waveform, lengthRatio * envelope * zc);
    }

    private static double[] Envelope(short[] s, int n)
    {
        int block = ClipSynth.SampleRate / 100;
        // The extra block takes the samples left over after the last full one. At 44100 samples a
        // second a block is 441 long, so 1000 samples need 1000 / 441 + 1 = 3 blocks.
        var e = new double[n / block + 1];
        for (int i = 0; i < n; i++) e[i / block] += Math.Abs((int)s[i]);
        return e;
    }

    private static double ZeroCrossings(short[] s, int n)
    {
        int z = 0;
        for (int i = 1; i < n; i++) if ((s[i - 1] < 0) != (s[i] < 0)) z++;
        // At least 1, so that Similarity can divide by it even for a clip that never changes sign.
        // Returning a double keeps that division from being cut to a whole number.
        return Math.Max(1, z);
    }
}
