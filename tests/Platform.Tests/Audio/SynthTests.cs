/*
 * Checks the synthesizer from text notation to finished clip: note names, phrases and drum
 * patterns are parsed, envelopes and oscillators shape the sound, and a Song mixes, echoes and
 * limits it into an AudioClip. Most expected values are worked out by hand; the loop and echo
 * tests instead compare against a longer or simpler computation of the same sound. PadLoop and
 * BusyLoop build a new Song on each call, so tests and parallel renders share no song. Bad input
 * is expected to log a warning and fall back, so those tests capture the log before they parse or
 * render.
 */
using CorridorDash.Platform;
using CorridorDash.Platform.Audio.Synth;

namespace CorridorDash.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Samples per second. Frame counts of mixed songs are checked against it, so it must equal the
    /// rate at which Song mixes.
    /// </summary>
    const int Rate = 44100;

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 = 440 Hz, so C4, nine below, is 440 *
    /// 2^(-9/12) = 261.6256. The octave number belongs to the letter before the accidental is
    /// applied: B#3 is C4, and Cb5 is the B below C5.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C5", 523.2511)]
    [InlineData("A0", 27.5)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Gb3", 184.9972)]
    [InlineData("Bb4", 466.1638)]
    [InlineData("B#3", 261.6256)]   // spelled across the octave line
    [InlineData("Cb5", 493.8833)]
    [InlineData("C-1", 8.1758)]
    [InlineData("c5", 523.2511)]
    public void Note_names_give_equal_tempered_frequencies(string name, double hz)
    {
        Assert.Equal(hz, Note.Frequency(name), 3);
    }

    /// <summary>
    /// In turn: an unknown letter, a missing octave, an octave too high (C10 would be MIDI note
    /// 132, past the top of 127), a trailing character that is no octave, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("C#x")]
    [InlineData("")]
    public void Bad_note_names_are_silent_with_one_warning(string name)
    {
        using var log = Log.Capture();
        Assert.Equal(0, Note.Frequency(name));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Notation_carries_lengths_chords_accents_and_rests()
    {
        // A note without a length takes the one before it, so E4 lasts 0.5, and A4 and B4 last 1
        // from the rest. The bar line takes no time, and the rest moves the beat from 1.75 to 2.75
        // without making an event.
        var p = Phrase.Parse("C4:.5 E4 | G4+C5:3/4 r:1 A4! B4?");
        Assert.Equal(0.5 + 0.5 + 0.75 + 1 + 1 + 1, p.Length, 9);
        // Beats are rounded because the tuples are compared exactly.
        Assert.Equal(new[] { (0.0, 60), (0.5, 64), (1.0, 67), (1.0, 72), (2.75, 69), (3.75, 71) },
                     p.Events.Select(e => (System.Math.Round(e.beat, 6), e.midi)).ToArray());
        Assert.Equal(0.75, p.Events[2].beats, 9);
        // A chord adds one event per note, so index 4 is the accented A4 and index 5 the softened
        // B4.
        Assert.True(p.Events[4].velocity > p.Events[0].velocity && p.Events[5].velocity < p.Events[0].velocity);
    }

    [Fact]
    public void A_bad_token_becomes_a_rest_and_keeps_the_timing()
    {
        using var log = Log.Capture();
        var p = Phrase.Parse("C4:1 X9 E4");
        // X9 still takes the inherited length of one beat, which is why E4 starts at beat 2 and
        // not at 1.
        Assert.Equal(3, p.Length, 9);
        Assert.Equal(new[] { 0.0, 2.0 }, p.Events.Select(e => e.beat).ToArray());
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(double.NaN, 8)]
    [InlineData(120, -1)]
    public void A_song_with_an_unplayable_tempo_or_length_warns_and_falls_back(double bpm, double beats)
    {
        using var log = Log.Capture();
        var song = new Song(bpm, beats);
        // Exactly one warning per bad argument; the song must still have a usable length and
        // render.
        Assert.Single(log.Lines);
        Assert.True(song.Seconds > 0 && double.IsFinite(song.Seconds));
        Assert.True(song.Render("x").frameCount > 0);
    }

    [Fact]
    public void Progression_walks_a_pattern_over_each_chord_and_cuts_it_at_the_chord_end()
    {
        // Chord tone #3 of a triad is its root an octave up; of Am7 it is the seventh, and #4 the octave.
        var p = Phrase.Progression("C:2 Am7:1.5", 3, "0:.5 #3 #4:1");
        Assert.Equal(3.5, p.Length, 9);
        // The pattern's lengths are 0.5, 0.5 (inherited) and 1. Over C it gives the root 48, then
        // 60 and 64; over Am7, starting at beat 2, it gives 57, 67 and 69.
        Assert.Equal(new[] { 48, 60, 64, 57, 67, 69 }, p.Events.Select(e => e.midi).ToArray());
        Assert.Equal(new[] { 0, 0.5, 1, 2, 2.5, 3 }, p.Events.Select(e => e.beat).ToArray());
        Assert.Equal(0.5, p.Events[^1].beats, 9); // the 1-beat step is cut to what is left of the chord
    }

    [Fact]
    public void Drum_steps_place_hits_and_accents()
    {
        var d = DrumPattern.Parse("k.hS|..o-", 0.5);
        // Eight steps of half a beat make 4 beats; the bar line is not a step, while the dots and
        // the dash take time without a hit.
        Assert.Equal(4, d.Length, 9);
        Assert.Equal(new[] { (0.0, Drum.Kick), (1.0, Drum.HiHat), (1.5, Drum.Snare), (3.0, Drum.OpenHat) },
                     d.Hits.Select(h => (h.beat, h.drum)).ToArray());
        // The capital S marks an accent, so the snare is louder than the plain kick.
        Assert.True(d.Hits[2].velocity > d.Hits[0].velocity);
    }

    [Fact]
    public void Envelope_rises_decays_holds_and_releases_to_zero()
    {
        // Attack, decay, sustain level and release. The level is halfway up at 0.05 s, full at 0.1
        // s and down to the sustain at 0.3 s; with the gate closing at 1 s, the release ends at
        // 1.4 s.
        var env = new Adsr(0.1f, 0.2f, 0.5f, 0.4f);
        const double gate = 1.0;
        Assert.Equal(0, env.Level(0, gate));
        Assert.Equal(0.5, env.Level(0.05, gate), 3);
        Assert.Equal(1, env.Level(0.1, gate), 3);
        Assert.Equal(0.5, env.Level(0.3, gate), 3);
        Assert.Equal(0.5, env.Level(0.99, gate), 3);
        Assert.Equal(0, env.Level(gate + env.release, gate));
        double prev = env.Level(gate, gate);
        for (double t = gate; t <= 1.4; t += 0.01)
        {
            double l = env.Level(t, gate);
            // The small slack allows for rounding only; a release that climbs again would be heard
            // as a bump.
            Assert.True(l <= prev + 1e-6, $"release rose at {t}");
            prev = l;
        }
        // A note let go during its attack releases from where it got to, not from full level.
        Assert.Equal(0.5, env.Level(0.05, 0.05), 3);
        Assert.True(env.Level(0.06, 0.05) < 0.5);
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Pulse)]
    [InlineData(Wave.Saw)]
    public void Oscillators_stay_in_range_centred_and_at_pitch(Wave wave)
    {
        var osc = new Oscillator(wave, 0.25f);
        const double hz = 441; // 100 samples per cycle
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(hz, Rate);
        Assert.All(s, x => Assert.InRange(x, -1.6f, 1.6f)); // band-limited edges may ring slightly past ±1
        // A pulse that is high for a quarter of its cycle averages 0.25 - 0.75 = -0.5 between
        // plain levels of ±1, so it passes only if that offset is taken out.
        Assert.InRange(s.Average(), -0.01, 0.01);
        // Counts upward zero crossings, one per cycle: 441 in one second, give or take one at the
        // ends of the buffer. Ringing that crossed zero again would raise the count.
        int rising = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) rising++;
        Assert.InRange(rising, 440, 442);
    }

    [Fact]
    public void Band_limited_saw_has_much_less_aliasing_than_a_naive_one()
    {
        // A high note: the naive ramp's jump per cycle folds energy far below the pitch.
        const double hz = 3730;
        // The 12th harmonic of 3730 Hz is 44760 Hz, which sampling at 44100 Hz folds down to 660
        // Hz, inside the band measured below.
        var osc = new Oscillator(Wave.Saw);
        var s = new float[8192];
        double phase = 0;
        var naive = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = osc.Next(hz, Rate);
            naive[i] = (float)(2 * phase - 1);
            phase += hz / Rate; if (phase >= 1) phase -= 1;
        }
        // Energy below the fundamental (where only aliases can land), measured with a low-pass at 1.5 kHz.
        static double LowBand(float[] x)
        {
            // Two filters in series fall off more steeply, so less of the 3730 Hz fundamental
            // leaks into the result. They carry state from sample to sample, so each measurement
            // creates its own.
            var lp = Biquad.Create(FilterKind.LowPass, 1500, 0.7, Rate);
            var lp2 = Biquad.Create(FilterKind.LowPass, 1500, 0.7, Rate);
            double e = 0;
            // The first samples are skipped because the filters are still settling from rest.
            for (int i = 0; i < x.Length; i++) { float y = lp2.Process(lp.Process(x[i])); if (i > 1000) e += y * y; }
            return e;
        }
        Assert.True(LowBand(s) * 4 < LowBand(naive), $"{LowBand(s)} vs {LowBand(naive)}");
    }

    // Silent for its first half; the chord of the second half is held to the loop's end, so only its
    // release (and the echo) can sound at the start, and only if tails wrap around.
    static Song PadLoop(bool echo) =>
        new Song(120, 8) { echo = echo ? (0.75, 0.4f, 0.3f) : default }
            .Add(new Instrument { wave = Wave.Triangle, envelope = new(0.05f, 0.2f, 0.6f, 1.0f), gate = 1f }, "r:4 C4+E4+G4:4");

    /// <summary>
    /// Combines detuning, filters, vibrato, a filling phrase, drums and echo, so that the
    /// determinism test runs many parts of the synthesizer at once.
    /// </summary>
    static Song BusyLoop() =>
        new Song(132, 8) { echo = (0.75, 0.4f, 0.3f) }
            .Add(new Instrument { wave = Wave.Saw, detuneCents = 8, cutoff = 1500, envelope = new(0.05f, 0.2f, 0.6f, 1.5f), gate = 1f },
                 "r:4 C4+E4+G4:4")
            .Add(new Instrument { wave = Wave.Pulse, pulseWidth = 0.3f, vibratoDepth = 0.3f, cutoff = 2000 }, "C5:.5 G5 E5 G5", fill: true)
            .Drums("k.h.s.hc", 0.25);

    [Fact]
    public void A_loop_sounds_exactly_like_its_own_endless_repetition()
    {
        // The loop must equal one period of the tune played over and over, once the start-up has
        // passed: tails and echoes from the end wrap to the beginning, nothing is cut at the seam.
        var loop = PadLoop(echo: true);
        var once = loop.Mix();
        Assert.Equal((int)System.Math.Round(loop.Seconds * Rate), once.Frames);

        // The same eight beats five times over without looping; fill repeats the phrase to the
        // song's end. The instrument and echo must stay the same as in PadLoop, or the comparison
        // means nothing.
        var repeated = new Song(120, 8 * 5) { loop = false, echo = (0.75, 0.4f, 0.3f) }
            .Add(new Instrument { wave = Wave.Triangle, envelope = new(0.05f, 0.2f, 0.6f, 1.0f), gate = 1f }, "r:4 C4+E4+G4:4", fill: true)
            .Mix();
        // Samples are interleaved stereo, so a period is twice the frame count. Three periods are
        // skipped to let tails and echoes build up, and the fourth is compared.
        int period = once.Frames * 2, steady = 3 * period;
        var expect = repeated.Samples.Slice(steady, period);
        float worst = 0;
        for (int i = 0; i < period; i++) worst = System.Math.Max(worst, System.Math.Abs(once.Samples[i] - expect[i]));
        Assert.True(worst < 1e-3f, $"loop differs from the repeated tune by {worst}");
        // The phrase begins with four beats of rest, so sound here can only have wrapped from the
        // end. Without this check, two silent openings would match as well.
        Assert.True(Dynamics.Rms(once.Samples[..(Rate / 5)]) > 0.05, "the fixture should ring across the seam");
    }

    /// <summary>
    /// Columns are name, loop, channels, length in frames and delay in frames. The lengths matter:
    /// 64 against 63 is the shortest loop that still gets an echo, and 700 against 70 brings a
    /// repeat back to its starting frame after ten steps.
    /// </summary>
    public static TheoryData<string, bool, int, int, int> EchoCases => new()
    {
        { "stereo loop, delay a fraction of it", true, 2, 1000, 37 },
        { "mono loop, delay a fraction of it", true, 1, 1000, 37 },
        { "stereo loop, length a whole number of delays", true, 2, 700, 70 },
        { "stereo loop, delay over half its length", true, 2, 100, 63 },
        { "mono loop one frame longer than the delay", true, 1, 64, 63 },
        { "stereo one-shot", false, 2, 500, 41 },
        { "mono one-shot", false, 1, 500, 41 },
    };

    /// <summary>The echo worked out over a whole second buffer: every repeat from the dry sound and the echo before it.</summary>
    static float[] EchoOverWholeBuffer(float[] dry, int channels, bool loop, int d, float feedback, float wet)
    {
        int n = dry.Length / channels;
        var data = (float[])dry.Clone();
        // A sound no longer than the delay stays dry.
        if (n <= d) return data;
        var echo = new float[n * channels];
        // In a loop, the first frames read echo from the end of the buffer, which is still zero on
        // the first pass. The second pass picks up what the first left there, so the feedback
        // wraps round the seam.
        for (int pass = 0; pass < (loop ? 2 : 1); pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) { if (!loop) continue; j += n; }
                if (channels == 1) echo[i] = wet * dry[j] + feedback * echo[j];
                else
                {
                    // Each side is fed from the other, so repeats alternate: a sound on the left
                    // returns on the right after d frames and on the left after 2d.
                    echo[2 * i] = wet * dry[2 * j + 1] + feedback * echo[2 * j + 1];
                    echo[2 * i + 1] = wet * dry[2 * j] + feedback * echo[2 * j];
                }
            }
        for (int i = 0; i < data.Length; i++) data[i] += echo[i];
        return data;
    }

    [Theory]
    [MemberData(nameof(EchoCases))]
    public void Echo_in_place_gives_the_same_samples_as_over_a_whole_second_buffer(string _, bool loop, int channels, int frames, int delay)
    {
        // At 1000 frames a second, a delay given in frames turns into seconds and back without
        // landing on another frame.
        const int rate = 1000;
        const float feedback = 0.45f, wet = 0.3f;
        var mix = new Mixdown(channels, rate, loop, loop ? frames : 0);
        var rng = new Random(5);
        // The one-shot signal is shorter than the nominal length by three delays: 500 - 3 * 41 =
        // 377 samples.
        var signal = new float[loop ? frames : frames - 3 * delay];
        for (int i = 0; i < signal.Length; i++) signal[i] = (float)(rng.NextDouble() * 2 - 1);
        mix.Mix(signal, 0, 0.8f, -0.4f);
        mix.Mix(signal.AsSpan(0, signal.Length / 2), delay / 2, 0.5f, 0.7f);
        var before = mix.Samples.ToArray();
        mix.Echo(delay / (double)rate, feedback, wet);
        // A one-shot first grows by room for the repeats to die away.
        var dry = new float[mix.Samples.Length];
        before.CopyTo(dry, 0);
        var expected = EchoOverWholeBuffer(dry, channels, loop, delay, feedback, wet);
        // Compares bit patterns, so even a different order of the additions that changed the
        // rounding would fail.
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), mix.Samples.ToArray().Select(BitConverter.SingleToInt32Bits));
        Assert.True(Dynamics.Peak(mix.Samples) > Dynamics.Peak(before) * 0.9f, "the fixture has an echo to hear");
    }

    [Fact]
    public void A_loop_seam_is_as_smooth_as_the_rest_of_the_loop()
    {
        var clip = PadLoop(echo: true).Render("loop");
        var s = clip.samples;
        int ch = clip.channels, frames = clip.frameCount;
        var steps = new List<float>();
        for (int f = 1; f < frames; f++)
            for (int c = 0; c < ch; c++) steps.Add(System.Math.Abs(s[f * ch + c] - s[(f - 1) * ch + c]));
        steps.Sort();
        // The seam is measured against the loop's own steps, so the limit follows how loud and
        // bright the sound is.
        float typical = steps[(int)(steps.Count * 0.99)];
        for (int c = 0; c < ch; c++)
        {
            float seam = System.Math.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= typical, $"seam jump {seam} vs 99th percentile step {typical}");
        }
        // No DC offset to thump when the loop starts or stops.
        for (int c = 0; c < ch; c++)
        {
            double mean = 0;
            for (int f = 0; f < frames; f++) mean += s[f * ch + c];
            Assert.InRange(mean / frames, -1e-4, 1e-4);
        }
    }

    [Fact]
    public void Loud_mixes_are_limited_inside_the_unit_range()
    {
        var loud = new Instrument { wave = Wave.Square, envelope = Adsr.Organ, gain = 4f };
        var song = new Song(120, 4) { peak = 0 } // no normalising: the limiter alone must hold the level
            .Add(loud, "C3+E3+G3+C4+E4+G4:4");
        var clip = song.Render("loud");
        Assert.All(clip.samples, x => Assert.InRange(x, -1f, 1f));
        // Shows that the limiter really had work to do; a quiet mix would pass the range check
        // without it.
        Assert.True(Dynamics.Peak(clip.samples) > Dynamics.Knee);

        var quiet = new float[] { 0.1f, -0.5f, 0.79f };
        Dynamics.SoftLimit(quiet);
        Assert.Equal(new[] { 0.1f, -0.5f, 0.79f }, quiet); // below the knee nothing changes
    }

    [Fact]
    public void One_shots_end_at_silence_and_start_from_it()
    {
        var song = new Song(120, 2) { loop = false, channels = 1 }
            .Add(new Instrument { wave = Wave.Triangle, envelope = new(0.01f, 0.1f, 0.5f, 0.3f) }, "A4:1 E5:1");
        var clip = song.Render("jingle");
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 1.0, 1.0 + 0.3 + 0.05); // two beats of 0.5 s, the last release, a few ms
        // A first or last sample away from zero would be heard as a click.
        Assert.True(System.Math.Abs(clip.samples[0]) < 1e-3 && System.Math.Abs(clip.samples[^1]) < 1e-3);
    }

    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767. Finite values out of range are
    /// clamped, but infinity becomes 0 like NaN, so the test for non-finite values must come before
    /// the clamp.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]          // 16383.5 rounds to even
    [InlineData(1.5f, 32767)]          // out of range: clamped
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Finished_sounds_are_kept_as_16_bit_samples(float value, short stored)
    {
        Assert.Equal(stored, AudioClip.ToPcm16(new[] { value })[0]);
        var clip = new AudioClip("one", AudioClip.ToPcm16(new[] { value }));
        // Reading back gives the stored step divided by the scale, so 0.5 does not return exactly.
        Assert.Equal(stored / AudioClip.Pcm16Scale, clip.samples[0]);
    }

    [Fact]
    public void A_rendered_song_takes_two_bytes_a_sample()
    {
        var song = PadLoop(echo: false).Render("pad");
        Assert.NotNull(song.pcm16Data);
        // The samples are held once, in 16 bits, with no float copy beside them.
        Assert.Null(song.floatData);
        Assert.Equal(song.sampleCount * 2L, song.dataBytes);
    }

    [Fact]
    public void Rendering_is_deterministic_even_in_parallel()
    {
        var a = BusyLoop().Render("a").samples;
        var others = new float[4][];
        Parallel.For(0, others.Length, i => others[i] = BusyLoop().Render("b").samples);
        // Exact equality: any state shared between renders on different threads could show up as a
        // differing sample.
        Assert.All(others, b => Assert.Equal(a, b));
    }

    [Fact]
    public void A_rendered_clip_renders_once_and_a_failure_is_a_logged_silent_clip()
    {
        int calls = 0;
        // The sleep keeps the render running while the four readers arrive, so a second render
        // would have time to start and be counted. The count is interlocked because the render may
        // run on another thread.
        var rc = new RenderedClip("tune", () => { Interlocked.Increment(ref calls); Thread.Sleep(50); return new AudioClip("tune", new float[10]); });
        rc.Prepare();
        var clips = new AudioClip[4];
        Parallel.For(0, clips.Length, i => clips[i] = rc.Clip);
        Parallel.For(0, clips.Length, i => _ = clips[i].samples); // reading the data waits for the render
        Assert.Equal(1, calls);
        Assert.All(clips, c => Assert.Same(clips[0], c));

        using var log = Log.Capture();
        var bad = new RenderedClip("broken", () => throw new InvalidOperationException("boom"));
        var silent = bad.Clip;
        // Reading the samples before looking at the log matters, since the read waits for the
        // render whose failure writes the line.
        Assert.All(silent.samples, x => Assert.Equal(0f, x));
        Assert.Contains(log.Lines, l => l.Contains("broken") && l.Contains("boom"));
    }
}
