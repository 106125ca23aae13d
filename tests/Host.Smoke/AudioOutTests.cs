/*
 * Checks the game's recorded sound by reading the finished WAV file back sample by sample. One
 * test drives a World and an AudioSource in this process, where the gain and the start frame of
 * the voice are known, and compares exact samples. The others start the headless game through
 * HostProcess with --audio-out and judge length, loudness (RMS) or peak. The recording has to be
 * finished before Wav.Read opens it, because Read checks the header sizes against the file length.
 */
using CorridorDash.Host.Sound;
using CorridorDash.Platform;

namespace CorridorDash.Host.Smoke;

/// <summary>The run's sound written to a WAV file, read back here: format, length in game time, content.</summary>
public class AudioOutTests
{
    /// <summary>A 16-bit PCM WAV: its format fields and the samples of each side.</summary>
    sealed record Wav(int channels, int rate, int bits, short[] left, short[] right)
    {
        public double Seconds => left.Length / (double)rate;

        /// <summary>
        /// Expects the plain 44-byte header: format fields from byte 20, the data tag at 36,
        /// samples from 44. A file with an extra chunk before the data fails the tag check.
        /// </summary>
        public static Wav Read(string path)
        {
            var b = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The RIFF size leaves out its own tag and size field, 8 bytes; the data size leaves
            // out the whole 44-byte header.
            Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(b, 20)); // PCM
            int ch = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24), bits = BitConverter.ToInt16(b, 34);
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            int data = BitConverter.ToInt32(b, 40);
            Assert.Equal(b.Length - 44, data);
            // Two bytes per sample are assumed here; the bit depth is only handed on for the
            // caller to check.
            int frames = data / (ch * 2);
            var l = new short[frames];
            var r = new short[frames];
            for (int f = 0; f < frames; f++)
            {
                l[f] = BitConverter.ToInt16(b, 44 + f * ch * 2);
                // A mono file gives the same samples for both sides, so Rms works unchanged.
                r[f] = BitConverter.ToInt16(b, 44 + f * ch * 2 + (ch > 1 ? 2 : 0));
            }
            return new Wav(ch, rate, bits, l, r);
        }

        /// <summary>
        /// Loudness between two times in seconds, over both sides, with 1 as full scale. The end is
        /// clipped to the file, and an empty span gives 0 because the divisor is at least 1.
        /// </summary>
        public double Rms(double from, double to)
        {
            int a = (int)(from * rate), z = Math.Min(left.Length, (int)(to * rate));
            double sum = 0;
            for (int i = a; i < z; i++) sum += (double)left[i] * left[i] + (double)right[i] * right[i];
            return Math.Sqrt(sum / Math.Max(1, 2 * (z - a))) / short.MaxValue;
        }
    }

    [Fact]
    public void A_voice_is_written_at_its_gain_from_its_frame_and_the_file_is_exactly_as_long_as_the_game_time()
    {
        var path = Path.Combine(HostProcess.TempDir(), "mix.wav");
        var w = new World();
        var recorder = AudioRecording.Attach(w, path)!;
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        var clip = new AudioClip("half", Enumerable.Repeat(0.5f, 44100).ToArray());
        src.clip = clip;
        src.loop = true;

        for (int i = 0; i < 10; i++) w.Tick(1f / 60f); // silence first
        src.Play();
        for (int i = 0; i < 20; i++) w.Tick(1f / 60f);
        src.volume = 0.5f;
        for (int i = 0; i < 20; i++) w.Tick(1f / 30f); // longer frames: still exact
        src.Stop();
        w.Tick(0.25f);
        recorder.Dispose();

        var wav = Wav.Read(path);
        Assert.Equal((2, 44100, 16), (wav.channels, wav.rate, wav.bits));
        // 0.5 + 0.667 + 0.25 s comes to 62475 frames at 44100 Hz.
        double seconds = 30 / 60.0 + 20 / 30.0 + 0.25;
        Assert.Equal((int)Math.Round(seconds * 44100), wav.left.Length);
        // 16383.5 rounds to the even 16384, and 8191.75 to 8192.
        short full = (short)Math.Round(0.5 * short.MaxValue), half = (short)Math.Round(0.25 * short.MaxValue);
        // Borders in output frames: silence up to 7350, full gain up to 22050, half gain up to
        // 51450, then silence again.
        int played = (int)Math.Round(10 / 60.0 * 44100), softer = (int)Math.Round(30 / 60.0 * 44100), stopped = (int)Math.Round((30 / 60.0 + 20 / 30.0) * 44100);
        Assert.All(wav.left[..played], s => Assert.Equal(0, s));
        Assert.All(wav.left[played..softer], s => Assert.Equal(full, s));
        Assert.All(wav.right[played..softer], s => Assert.Equal(full, s));
        Assert.All(wav.left[softer..stopped], s => Assert.Equal(half, s));
        Assert.All(wav.left[stopped..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void Headless_title_run_of_300_frames_writes_five_seconds_of_the_menu_theme_gliding_in()
    {
        var dir = HostProcess.TempDir();
        var path = Path.Combine(dir, "title.wav");
        var r = HostProcess.Run(new[] { "--headless", "--frames", "300", "--prefs", Path.Combine(dir, "p.txt"), "--audio-out", path }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
        var wav = Wav.Read(path);
        Assert.Equal(5.0, wav.Seconds, 3);
        double early = wav.Rms(0, 0.5), late = wav.Rms(4, 5);
        // The theme plays throughout, and the music controller's glide brings it up from silence.
        Assert.True(early > 0.005, $"first half second RMS {early:F4}");
        Assert.True(late > early * 1.2, $"RMS {early:F4} at the start vs {late:F4} at the end: no glide heard");
    }

    [Fact]
    public void Music_switched_off_in_the_preferences_leaves_only_silence_in_the_file()
    {
        var dir = HostProcess.TempDir();
        var prefs = Path.Combine(dir, "p.txt");
        File.WriteAllText(prefs, "# corridor-dash preferences v1\nstr_BGM=1\n# end\n");
        var path = Path.Combine(dir, "title.wav");
        var r = HostProcess.Run(new[] { "--headless", "--frames", "120", "--prefs", prefs, "--audio-out", path }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
        var wav = Wav.Read(path);
        Assert.Equal(2.0, wav.Seconds, 3);
        Assert.Equal(0.0, wav.Rms(0, 2), 6);
    }

    [Fact]
    public void A_hard_match_heard_from_its_camera_never_reaches_full_scale()
    {
        // Twenty hunters running about the campus: only the near ones are heard, and the mix
        // stays within full scale (all twenty at full voice used to clip for seconds on end).
        var dir = HostProcess.TempDir();
        // Music is off here too (str_BGM=1), so the loudness measured below comes from the match
        // itself; 600 frames make the 10 seconds measured.
        var prefs = Path.Combine(dir, "p.txt");
        File.WriteAllText(prefs, "# corridor-dash preferences v1\nstr_level=2\nstr_BGM=1\n# end\n");
        var path = Path.Combine(dir, "match.wav");
        var r = HostProcess.Run(new[] { "--headless", "--seed", "7", "--frames", "600", "--scene", "Field", "--prefs", prefs, "--audio-out", path }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.All);
        var wav = Wav.Read(path);
        Assert.True(wav.Rms(0, 10) > 0.01, $"RMS {wav.Rms(0, 10):F4}: the match should be heard");
        // The cast to int matters: Math.Abs on a short of -32768 throws, while as an int it gives
        // 32768 and fails the peak check properly.
        int loudest = Math.Max(wav.left.Max(s => Math.Abs((int)s)), wav.right.Max(s => Math.Abs((int)s)));
        // The limiter bends a crowd into 0.98 at most; full scale means something went round it.
        Assert.True(loudest < short.MaxValue * 0.99, $"peak {loudest / (double)short.MaxValue:F3}");
    }
}
