using CorridorDash.Platform;
using CorridorDash.Platform.Audio.Synth;

namespace CorridorDash.Game.Content;

/// <summary>
/// The game's music and sound effects, synthesised in code. Each clip renders once, in the
/// background from <see cref="PrepareAll"/> at start-up on; a property returns its clip at once, a
/// source plays it as soon as it is ready, and reading its samples waits only for that clip. Music
/// is stereo, effects are mono, all at 44100 Hz.
/// </summary>
public static class GameAudio
{
    const int Rate = 44100;

    // ---- instruments -------------------------------------------------------------------------

    static readonly Instrument leadPulse = new()
    {
        wave = Wave.Pulse, pulseWidth = 0.3f, detuneCents = 7, envelope = new(0.008f, 0.18f, 0.6f, 0.09f),
        cutoff = 2600, filterEnvelope = 1.2f, vibratoDepth = 0.18f, vibratoRate = 5.6f, vibratoDelay = 0.25f,
        gate = 0.85f, gain = 0.42f,
    };

    static readonly Instrument leadSoft = new()
    {
        wave = Wave.Triangle, envelope = new(0.012f, 0.25f, 0.65f, 0.16f), vibratoDepth = 0.2f, vibratoRate = 5.2f,
        vibratoDelay = 0.3f, gate = 0.9f, gain = 0.55f, subOctave = 0f,
    };

    static readonly Instrument bell = new()
    {
        wave = Wave.Sine, envelope = new(0.002f, 0.35f, 0.0f, 0.12f), gate = 1f, gain = 0.28f,
    };

    static readonly Instrument pluck = new()
    {
        wave = Wave.Square, envelope = new(0.002f, 0.14f, 0.0f, 0.05f), cutoff = 1400, filterEnvelope = 2.5f,
        gate = 1f, gain = 0.2f,
    };

    static readonly Instrument bass = new()
    {
        wave = Wave.Saw, envelope = new(0.004f, 0.16f, 0.55f, 0.05f), cutoff = 380, filterEnvelope = 3.5f,
        subOctave = 0.45f, gate = 0.8f, gain = 0.5f,
    };

    static readonly Instrument softBass = bass with { wave = Wave.Triangle, cutoff = 900, filterEnvelope = 0, subOctave = 0.3f, gain = 0.6f };

    static readonly Instrument pad = new()
    {
        wave = Wave.Saw, detuneCents = 11, envelope = new(0.25f, 0.6f, 0.7f, 0.5f), cutoff = 1100, gate = 0.95f,
        gain = 0.09f,
    };

    static readonly Instrument stab = new()
    {
        wave = Wave.Saw, detuneCents = 9, envelope = new(0.003f, 0.12f, 0.2f, 0.06f), cutoff = 1500, filterEnvelope = 1.5f,
        gate = 0.6f, gain = 0.11f,
    };

    static readonly Instrument brass = new()
    {
        wave = Wave.Saw, detuneCents = 6, envelope = new(0.03f, 0.2f, 0.75f, 0.2f), cutoff = 900, filterEnvelope = 2.5f,
        vibratoDepth = 0.15f, vibratoDelay = 0.35f, gate = 0.92f, gain = 0.4f,
    };

    static readonly Instrument trombone = brass with
    {
        cutoff = 600, filterEnvelope = 1.8f, vibratoDepth = 0.45f, vibratoRate = 6.5f, vibratoDelay = 0.4f, gain = 0.5f,
    };

    static readonly DrumKit kit = DrumKit.Standard;
    static readonly DrumKit softKit = DrumKit.Standard with { kickDecay = 0.25f, hatDecay = 0.035f, snareDecay = 0.12f };

    // ---- the catalogue -----------------------------------------------------------------------

    static readonly RenderedClip menu = new("MenuTheme", RenderMenu);
    static readonly RenderedClip select = new("SelectTheme", RenderSelect);
    static readonly RenderedClip win = new("WinTheme", RenderWin);
    static readonly RenderedClip lose = new("LoseTheme", RenderLose);
    static readonly RenderedClip[] play =
    {
        new("PlayTheme1", RenderPlaySprint),
        new("PlayTheme2", RenderPlayLockers),
        new("PlayTheme3", RenderPlayBell),
    };
    static readonly RenderedClip start = new("Start", () => Whistle("Start", new[] { (0.0, 0.12), (0.2, 0.55) }));
    static readonly RenderedClip finish = new("Finish", () => Whistle("Finish", new[] { (0.0, 0.14), (0.22, 0.14), (0.44, 0.9) }));
    static readonly RenderedClip reload = new("Reload", RenderReload);
    static readonly RenderedClip backToMenu = new("BackToMenu", RenderBackToMenu);
    static readonly RenderedClip click = new("Click", RenderClick);
    static readonly RenderedClip toggle = new("Toggle", RenderToggle);
    static readonly RenderedClip[] footSteps =
    {
        new("FootStep1", () => Step("FootStep1", 520, 92, 11, 0.075)),
        new("FootStep2", () => Step("FootStep2", 600, 84, 23, 0.07)),
        new("FootStep3", () => Step("FootStep3", 470, 100, 37, 0.08)),
        new("FootStep4", () => Step("FootStep4", 560, 88, 41, 0.065)),
    };
    static readonly RenderedClip footLanding = new("FootLanding", () => Step("FootLanding", 420, 70, 53, 0.14, 0.7f));
    static readonly RenderedClip jump = new("Jump", RenderJump);
    static readonly RenderedClip barrierPickup = new("BarrierPickup", RenderBarrierPickup);
    static readonly RenderedClip powerPickup = new("PowerPickup", RenderPowerPickup);
    static readonly RenderedClip barrierBreak = new("BarrierBreak", RenderBarrierBreak);
    static readonly RenderedClip caught = new("Caught", RenderCaught);

    static readonly Lazy<AudioClip[]> playClips = new(() => Array.ConvertAll(play, c => c.Clip));
    static readonly Lazy<AudioClip[]> footStepClips = new(() => Array.ConvertAll(footSteps, c => c.Clip));

    /// <summary>Title menu music (loops).</summary>
    public static AudioClip MenuTheme => menu.Clip;
    /// <summary>Short selection tune (loops).</summary>
    public static AudioClip SelectTheme => select.Clip;
    /// <summary>Victory fanfare (plays once).</summary>
    public static AudioClip WinTheme => win.Clip;
    /// <summary>Sad-comic tune after a catch (plays once).</summary>
    public static AudioClip LoseTheme => lose.Clip;
    /// <summary>Match tunes, one picked at random per match (each loops).</summary>
    public static AudioClip[] PlayThemes => playClips.Value;

    public static AudioClip Start => start.Clip;
    public static AudioClip Finish => finish.Clip;
    public static AudioClip Reload => reload.Clip;
    public static AudioClip BackToMenu => backToMenu.Clip;
    public static AudioClip Click => click.Clip;
    public static AudioClip Toggle => toggle.Clip;
    /// <summary>One soft footfall; <see cref="FootSteps"/> holds variants to alternate.</summary>
    public static AudioClip FootStep => footSteps[0].Clip;
    public static AudioClip[] FootSteps => footStepClips.Value;
    /// <summary>Thump of landing after a jump.</summary>
    public static AudioClip FootLanding => footLanding.Clip;
    public static AudioClip Jump => jump.Clip;
    public static AudioClip BarrierPickup => barrierPickup.Clip;
    public static AudioClip PowerPickup => powerPickup.Clip;
    public static AudioClip BarrierBreak => barrierBreak.Clip;
    public static AudioClip Caught => caught.Clip;

    /// <summary>Every clip of the game, in catalogue order.</summary>
    public static IReadOnlyList<RenderedClip> All { get; } =
        new[] { menu, select, win, lose }.Concat(play)
        .Concat(new[] { start, finish, reload, backToMenu, click, toggle }).Concat(footSteps)
        .Concat(new[] { footLanding, jump, barrierPickup, powerPickup, barrierBreak, caught }).ToArray();

    /// <summary>
    /// Queues every clip for rendering in the background, what the title plays first (its tune and
    /// its interface sounds), then the rest; returns at once. With <see cref="MusicOnDemand"/> the
    /// only tune queued is the title's: the others are made when they are played.
    /// </summary>
    public static void PrepareAll()
    {
        if (!MusicOnDemand || TitleFirst) menu.Prepare();
        foreach (var c in new[] { click, toggle, start }) c.Prepare();
        if (!MusicOnDemand) select.Prepare();
        foreach (var c in All) if (!MusicOnDemand || !Music.Contains(c)) c.Prepare();
    }

    /// <summary>
    /// Music is made when it starts and let go of when other music starts (the window turns this
    /// on before the game is registered): only the tune playing is kept, in a match with the two
    /// endings that may follow it, made in the background as the match tune starts. A tune played
    /// again is made again, the same sample for sample; it starts once it is ready (a moment after
    /// the scene; a match tune is begun only <see cref="MatchTuneSettle"/> after it was last asked
    /// for), where without this everything is made once at start-up and kept.
    /// </summary>
    public static bool MusicOnDemand { get; set; }

    /// <summary>With <see cref="MusicOnDemand"/>: the title opens first, so its tune is made at once (the window says when it opens another scene).</summary>
    public static bool TitleFirst { get; set; } = true;

    static readonly RenderedClip[] Music = new[] { menu, select, win, lose }.Concat(play).ToArray();

    /// <summary>How long a match tune asked for waits before it is made, in case the match is left again first.</summary>
    public static readonly TimeSpan MatchTuneSettle = TimeSpan.FromSeconds(0.25);

    /// <summary>How many match tunes <see cref="Tune"/> offers.</summary>
    public static int PlayThemeCount => play.Length;

    /// <summary>
    /// The tune of a music controller's slot at the moment it starts (<paramref name="playIndex"/>:
    /// which match tune). With <see cref="MusicOnDemand"/> the music no longer needed is let go of here.
    /// </summary>
    public static AudioClip? Tune(Audio.BGMController.Clip slot, int playIndex)
    {
        var tune = slot switch
        {
            Audio.BGMController.Clip.Select => select,
            Audio.BGMController.Clip.Menu => menu,
            Audio.BGMController.Clip.Win => win,
            Audio.BGMController.Clip.Lose => lose,
            _ => (uint)playIndex < (uint)play.Length ? play[playIndex] : null,
        };
        if (tune == null) return null;
        if (!MusicOnDemand) return tune.Clip;
        // An ending comes after a match tune, which keeps what it kept; the other tunes let go
        // of everything but themselves (and a match tune of the endings that may follow it).
        if (slot is not (Audio.BGMController.Clip.Win or Audio.BGMController.Clip.Lose))
        {
            bool match = slot == Audio.BGMController.Clip.Play;
            foreach (var m in Music)
                if (m != tune && !(match && (m == win || m == lose)) && m.IsHeld) m.Release();
            if (match)
            {
                // The endings first (they are short): the match tune waits a moment anyway before
                // it is made, so that a match restarted again at once (R held) makes none of the
                // tunes it never gets to play.
                win.Prepare();
                lose.Prepare();
                tune.Prepare(MatchTuneSettle);
            }
            else tune.Prepare();
        }
        return tune.OnDemand;
    }

    // ---- music -------------------------------------------------------------------------------

    // A friendly stroll in C: bouncy bass, bell arpeggios, a soft pad and a sung-sounding lead.
    static AudioClip RenderMenu()
    {
        const string chords = "C:4 Am:4 F:4 G:4 C:4 Am:4 Dm7:4 G7:4";
        var song = new Song(112, 32) { echo = (0.75, 0.3f, 0.22f) };
        song.Add(leadSoft, "G4:.5 C5 E5:1 D5:.5 C5 E5:1 | A5:1.5 G5:.5 E5:2 | F5:.5 E5 D5 C5 A4:1 C5 | D5:1.5 B4:.5 G4:2 |" +
                           "G4:.5 C5 E5:1 G5:.5 E5 C6:1 | B5:.5 A5 G5 E5 A5:2 | F5:.5 E5 D5 F5 A5:1 G5 | F5:.5 E5 D5:1 B4 G4");
        song.Add(softBass, Phrase.Progression(chords, 2, "0:1 7:.5 12:.5 0:1 7:1"));
        song.Add(bell, Phrase.Progression(chords, 4, "#0:.5 #1 #2 #3 #4 #3 #2 #1"), gain: 0.8f, pan: 0.35f);
        song.Add(pad, Phrase.Block(chords, 3), pan: -0.3f);
        song.Drums("khchkhch khchkhch khchkhch khchkkcc", 0.5, gain: 0.42f, kit: softKit);
        return song.Render("MenuTheme");
    }

    // A short, sparkly loop for choosing.
    static AudioClip RenderSelect()
    {
        const string chords = "F:4 G:4 Em:4 Am:4";
        var song = new Song(120, 16) { echo = (0.5, 0.35f, 0.25f) };
        song.Add(bell, Phrase.Progression(chords, 5, "#0:.25 #2 #1 #3 #2 #4 #3 #5"), gain: 1.1f, pan: 0.3f);
        song.Add(leadSoft, "C5:1.5 A4:.5 F5:2 | D5:1.5 B4:.5 G5:2 | E5:1 G5 B5 G5 | A5:3 E5:1");
        song.Add(softBass, Phrase.Progression(chords, 2, "0:1.5 7:.5 12:1 7:1"));
        song.Add(pad, Phrase.Block(chords, 3), pan: -0.3f);
        song.Drums("k.h.c.h.k.hkc.hh", 0.25, gain: 0.35f, kit: softKit);
        return song.Render("SelectTheme");
    }

    // Hallway Sprint: 140 bpm in G, octave-jumping bass, offbeat stabs and a running lead.
    static AudioClip RenderPlaySprint()
    {
        const string chords = "G:4 D:4 Em:4 C:4 G:4 D:4 C:4 D:4 | C:4 D:4 Bm:4 Em:4 C:4 D:4 G:2 Em:2 D:4";
        var song = new Song(140, 64) { echo = (0.75, 0.25f, 0.16f) };
        song.Add(leadPulse,
            "D5:.5 G5 G5 A5 B5:1 G5:.5 D5 | F#5:.5 A5 A5 B5 A5:1 F#5:.5 D5 | E5:.5 G5 B5 G5 E5:1 B4:.5 E5 | C5:.5 E5 G5 E5 C6:2 |" +
            "B5:.5 A5 G5 A5 B5:1 D6:1 | A5:.5 G5 F#5 G5 A5:1 D5:1 | E5:.5 F#5 G5 E5 C5:1 E5:1 | D5:.5 E5 F#5 A5 D6:2 |" +
            "E6:1 D6:.5 C6 G5:1 E5 | F#5:1 A5:.5 D6 C6:1 A5 | B5:1.5 F#5:.5 D5:1 F#5 | G5:1.5 E5:.5 B4:1 E5 |" +
            "C5:.5 E5 G5 C6 E6:1 C6 | D6:.5 C6 A5 F#5 D5:1 A5 | B5:1 G5 E5 G5 | A5:.5 B5 A5 F#5 D5:1 r:1");
        song.Add(bass, Phrase.Progression(chords, 2, "0!:.5 12 0 12 7 12 0 12"));
        song.Add(pluck, Phrase.Progression(chords, 4, "#0:.25 #1 #2 #3 #2 #1 #2 #3"), pan: 0.4f);
        for (int tone = 0; tone < 3; tone++)
            song.Add(stab, Phrase.Progression(chords, 4, $"r:.5 #{tone}:.5"), pan: -0.35f);
        song.Drums("K...s..kK.k.s... K...s..kK.k.s... K...s..kK.k.s... K...s..kK.k.sstt", gain: 0.8f, kit: kit);
        song.Drums("..h...h...h...h. ..h...h...h...o.", gain: 0.45f, kit: kit);
        song.Drums("hhhh", gain: 0.18f, kit: kit);
        song.Drums("X", 32, gain: 0.5f, kit: kit);
        return song.Render("PlayTheme1");
    }

    // Locker Rush: 128 bpm in A minor turning bright, syncopated lead, four-on-the-floor with claps.
    static AudioClip RenderPlayLockers()
    {
        const string chords = "Am:4 F:4 C:4 G:4 Am:4 F:4 C:4 G:4 | F:4 G:4 Em:4 Am:4 F:4 G:4 C:4 E7:4";
        var song = new Song(128, 64) { echo = (0.75, 0.3f, 0.18f) };
        var lead = leadPulse with { pulseWidth = 0.22f, gain = 0.4f };
        song.Add(lead,
            "A4:.75 C5 E5:.5 D5 C5 A4:1 | F5:.75 E5 C5:.5 A4 C5 F5:1 | G5:.75 E5 C5:.5 E5 G5 C6:1 | B5:.75 A5 G5:.5 D5:1.5 r:.5 |" +
            "A5:.5 A5 G5 A5 C6:.75 A5 E5:.5 | F5:.5 F5 E5 F5 A5:.75 F5 C5:.5 | E5:.5 G5 C6 G5 E5 G5 C6:1 | D6:.75 B5 G5:.5 A5 B5 D6:1 |" +
            "C6:1.5 A5:.5 F5:1 A5 | B5:1.5 G5:.5 D5:1 G5 | B5:.5 A5 G5 E5 G5:1 B5 | C6:.5 B5 A5 E5 A5:2 |" +
            "A5:.5 C6 A5 F5 C6:.75 A5 F5:.5 | B5:.5 D6 B5 G5 D6:.75 B5 G5:.5 | E6:1 D6:.5 C6 G5:1 E5 | G#5:.5 B5 D6 B5 G#5 E5 D5 B4");
        song.Add(bass, Phrase.Progression(chords, 2, "0!:.75 0:.75 7:.5 12:.5 7:.5 0:1"));
        song.Add(bell, Phrase.Progression(chords, 5, "#0:.25 #2 #1 #3"), gain: 0.55f, pan: 0.4f);
        song.Add(pad, Phrase.Block(chords, 3), gain: 0.9f, pan: -0.35f);
        song.Drums("K...k...K...k... K...k...K...k.kk", gain: 0.8f, kit: kit);
        song.Drums("....C.......C... ....C.......C.cc", gain: 0.5f, kit: kit);
        song.Drums("..h.hh..h.h.o.h.", gain: 0.35f, kit: kit);
        song.Drums("X", 32, gain: 0.45f, kit: kit);
        return song.Render("PlayTheme2");
    }

    // Last Bell: 150 bpm in D, galloping bass, a square lead and a breakbeat with a fill every eight bars.
    static AudioClip RenderPlayBell()
    {
        const string chords = "D:4 Bm:4 G:4 A:4 D:4 Bm:4 Em:4 A7:4 | G:4 A:4 F#m:4 Bm:4 G:4 A:4 D:2 Bm:2 Em:2 A7:2";
        var song = new Song(150, 64) { echo = (0.5, 0.25f, 0.14f) };
        var lead = leadPulse with { wave = Wave.Square, cutoff = 3200, detuneCents = 5, gain = 0.34f };
        song.Add(lead,
            "A4:.5 D5 F#5 A5 F#5:1 D5 | B4:.5 D5 F#5 B5 A5:1 F#5 | G5:.5 F#5 E5 D5 B4:1 D5 | C#5:.5 E5 A5 E5 C#5:2 |" +
            "D6:.5 C#6 B5 A5 F#5:1 A5 | B5:.5 A5 F#5 D5 B4:1 D5 | E5:.5 G5 B5 G5 E5 F#5 G5 B5 | A5:1 G5:.5 E5 C#5:1 A4 |" +
            "B5:1.5 A5:.5 G5:1 D5 | C#6:1.5 B5:.5 A5:1 E5 | F#5:.5 A5 C#6 A5 F#5:1 C#5 | D5:.5 F#5 B5 F#5 D6:2 |" +
            "D6:.5 B5 G5 B5 D6 B5 G5 D5 | E5:.5 A5 C#6 A5 E6:2 | F#6:1 D6 B5 F#5 | G5:.5 F#5 E5 G5 C#5:1 A4");
        song.Add(bass, Phrase.Progression(chords, 2, "0!:.5 0:.25 0 12:.5 0 7 0:.25 0 12:.5 7"));
        song.Add(bell, Phrase.Progression(chords, 5, "#0:.5 #1 #2 #1"), gain: 0.7f, pan: 0.4f);
        song.Add(pad, Phrase.Block(chords, 3), gain: 0.8f, pan: -0.35f);
        const string bar = "K..kS..kK.k.S... ", fill = "K..kS..kK.k.SsTt ";
        song.Drums(string.Concat(Enumerable.Repeat(bar, 7)) + fill, gain: 0.8f, kit: kit);
        song.Drums("h.h.h.h.h.h.h.o.", gain: 0.4f, kit: kit);
        song.Drums("X", 32, gain: 0.45f, kit: kit);
        return song.Render("PlayTheme3");
    }

    // Bright fanfare: rising triplets into a held high C with harmony, crash and a snare roll.
    static AudioClip RenderWin()
    {
        var song = new Song(132, 9) { loop = false, echo = (0.5, 0.3f, 0.2f) };
        song.Add(brass, "C5:1/3 E5 G5 C6:1 G5:.5 C6:.5 | E6!:4");
        song.Add(brass with { pan = -0.3f, gain = 0.3f }, "G4:1/3 C5 E5 G5:1 E5:.5 G5:.5 | C6:4");
        song.Add(brass with { pan = 0.3f, gain = 0.25f }, "E4:1/3 G4 C5 E5:1 C5:.5 E5:.5 | G5:4");
        song.Add(bell, "C6:.25 E6 G6 C7 r:1 | G6:.25 C7 E7 G7 C8:2", gain: 0.8f, at: 2, pan: 0.4f);
        song.Add(bass, "C3:1 r:.5 G2:.5 C3:.5 G2:.5 | C2:4");
        song.Drums("s.s.ssss", 1 / 6.0, gain: 0.5f, kit: kit, fill: false);
        song.Drums("X.......X", 0.25, gain: 0.6f, kit: kit, at: 1, fill: false);
        song.Drums("K.......K", 0.25, gain: 0.7f, kit: kit, at: 1, fill: false);
        return song.Render("WinTheme");
    }

    // Sad trombone sliding down a semitone at a time, a wobbling last note and a little bonk.
    static AudioClip RenderLose()
    {
        var song = new Song(100, 8) { loop = false, echo = (0.5, 0.2f, 0.15f) };
        song.Add(trombone, "G4:1 F#4:1 F4:1 E4:3.5");
        song.Add(trombone with { gain = 0.25f, pan = -0.2f }, "E4:1 D#4:1 D4:1 C#4:3.5");
        song.Add(softBass, "C3:1 B2:1 Bb2:1 A2:3.5");
        song.Drums("t.t.t.", 0.5, gain: 0.5f, kit: kit, fill: false);
        song.Drums("k", 1, gain: 0.6f, kit: kit, at: 6.6, fill: false);
        return song.Render("LoseTheme");
    }

    // ---- effects -----------------------------------------------------------------------------

    // A referee's pea whistle: a bright tone warbling quickly, with breath noise around it.
    static AudioClip Whistle(string name, (double at, double seconds)[] blasts)
    {
        var mix = Mixdown.OneShot();
        var tone = new Instrument
        {
            wave = Wave.Sine, envelope = new(0.012f, 0.05f, 0.85f, 0.04f), vibratoRate = 28, vibratoDepth = 0.9f,
            vibratoDelay = 0.03f, gate = 1f, gain = 0.6f,
        };
        uint seed = 3;
        foreach (var (at, seconds) in blasts)
        {
            mix.Note(tone, at, 2900, seconds, seed: seed);
            mix.Note(tone with { gain = 0.12f }, at, 5800, seconds, seed: seed + 1);
            mix.NoiseSweep(at, seconds + 0.04, new Adsr(0.01f, 0.05f, 0.8f, 0.04f), FilterKind.BandPass, 2900, 2900, 3, 0.25f, seed: seed + 2);
            seed += 5;
        }
        return mix.ToClip(name, 0.75f);
    }

    static AudioClip RenderReload()
    {
        var mix = Mixdown.OneShot();
        mix.NoiseSweep(0, 0.55, new Adsr(0.2f, 0.1f, 0.8f, 0.2f), FilterKind.BandPass, 300, 5000, 1.6, 1f);
        var glide = new Instrument { wave = Wave.Triangle, envelope = new(0.15f, 0.1f, 0.7f, 0.2f), gate = 1f, gain = 0.35f };
        mix.Note(glide, 0.05, 220, 0.4, glideTo: 880);
        mix.Note(bell, 0.45, Note.Frequency("C6"), 0.3, gain: 0.9f);
        mix.Note(bell, 0.52, Note.Frequency("G6"), 0.3, gain: 0.7f);
        mix.Echo(0.09, 0.3f, 0.25f);
        return mix.ToClip("Reload", 0.8f);
    }

    static AudioClip RenderBackToMenu()
    {
        var mix = Mixdown.OneShot();
        mix.NoiseSweep(0, 0.35, new Adsr(0.08f, 0.1f, 0.6f, 0.15f), FilterKind.BandPass, 3000, 400, 1.4, 0.6f);
        mix.Note(bell, 0.02, Note.Frequency("G5"), 0.2, gain: 1.4f);
        mix.Note(bell, 0.16, Note.Frequency("E5"), 0.2, gain: 1.3f);
        mix.Note(bell, 0.30, Note.Frequency("C5"), 0.35, gain: 1.4f);
        mix.Echo(0.12, 0.25f, 0.2f);
        return mix.ToClip("BackToMenu", 0.75f);
    }

    static AudioClip RenderClick()
    {
        var mix = Mixdown.OneShot();
        var tick = new Instrument { wave = Wave.Sine, envelope = new(0.0008f, 0.03f, 0f, 0.01f), gate = 1f };
        mix.Note(tick, 0, 1750, 0.03, glideTo: 1300);
        mix.NoiseSweep(0, 0.012, new Adsr(0.0005f, 0.008f, 0f, 0.003f), FilterKind.HighPass, 4000, 4000, 0.7, 0.4f);
        return mix.ToClip("Click", 0.5f);
    }

    static AudioClip RenderToggle()
    {
        var mix = Mixdown.OneShot();
        var blip = new Instrument { wave = Wave.Triangle, envelope = new(0.001f, 0.05f, 0.0f, 0.02f), gate = 1f };
        mix.Note(blip, 0, Note.Frequency("E6"), 0.05);
        mix.Note(blip, 0.055, Note.Frequency("A6"), 0.07);
        return mix.ToClip("Toggle", 0.5f);
    }

    // A shoe on a school floor: a muffled noise scuff over a short low thud.
    static AudioClip Step(string name, double cutoff, double thudHz, uint seed, double seconds, float peak = 0.45f)
    {
        var mix = Mixdown.OneShot();
        mix.NoiseSweep(0, seconds, new Adsr(0.002f, (float)seconds * 0.8f, 0f, 0.01f), FilterKind.LowPass, cutoff * 1.6, cutoff * 0.6, 0.8, 1f, seed: seed);
        var thud = new Instrument { wave = Wave.Sine, envelope = new(0.002f, (float)seconds * 0.7f, 0f, 0.01f), gate = 1f, gain = 0.7f };
        mix.Note(thud, 0, thudHz * 1.3, seconds * 0.7, glideTo: thudHz);
        return mix.ToClip(name, peak);
    }

    static AudioClip RenderJump()
    {
        var mix = Mixdown.OneShot();
        var hop = new Instrument { wave = Wave.Square, envelope = new(0.004f, 0.1f, 0.3f, 0.05f), cutoff = 2200, gate = 1f };
        mix.Note(hop, 0, 330, 0.12, glideTo: 720);
        return mix.ToClip("Jump", 0.4f);
    }

    // A shimmering rising arpeggio: the shield is up.
    static AudioClip RenderBarrierPickup()
    {
        var mix = Mixdown.OneShot();
        string[] notes = { "C6", "E6", "G6", "C7", "E7" };
        for (int i = 0; i < notes.Length; i++)
            mix.Note(bell, i * 0.055, Note.Frequency(notes[i]), 0.25, gain: 1.3f);
        var shimmer = new Instrument
        {
            wave = Wave.Triangle, envelope = new(0.05f, 0.2f, 0.5f, 0.35f), vibratoRate = 9, vibratoDepth = 0.25f,
            vibratoDelay = 0f, gate = 1f, gain = 0.25f,
        };
        mix.Note(shimmer, 0.22, Note.Frequency("G6"), 0.25);
        mix.Note(shimmer, 0.22, Note.Frequency("C7"), 0.25, gain: 0.7f);
        mix.Echo(0.11, 0.35f, 0.3f);
        return mix.ToClip("BarrierPickup", 0.8f);
    }

    // A zippy upward sweep into a quick major arpeggio: speed boost.
    static AudioClip RenderPowerPickup()
    {
        var mix = Mixdown.OneShot();
        var zap = new Instrument { wave = Wave.Square, envelope = new(0.005f, 0.1f, 0.7f, 0.05f), cutoff = 3000, gate = 1f, gain = 0.35f };
        mix.Note(zap, 0, 260, 0.22, glideTo: 1040);
        string[] notes = { "G5", "B5", "D6", "G6" };
        var arp = pluck with { gain = 0.55f, cutoff = 2500 };
        for (int i = 0; i < notes.Length; i++)
            mix.Note(arp, 0.2 + i * 0.06, Note.Frequency(notes[i]), 0.08);
        mix.NoiseSweep(0, 0.25, new Adsr(0.02f, 0.1f, 0.5f, 0.1f), FilterKind.HighPass, 2000, 8000, 0.7, 0.15f);
        mix.Echo(0.08, 0.3f, 0.25f);
        return mix.ToClip("PowerPickup", 0.8f);
    }

    // The shield shatters: a glassy noise burst, high inharmonic pings and a falling tone.
    static AudioClip RenderBarrierBreak()
    {
        var mix = Mixdown.OneShot();
        mix.NoiseSweep(0, 0.35, new Adsr(0.001f, 0.3f, 0f, 0.05f), FilterKind.HighPass, 6000, 3000, 0.8, 0.8f, seed: 17);
        var ping = new Instrument { wave = Wave.Sine, envelope = new(0.001f, 0.18f, 0f, 0.05f), gate = 1f, gain = 0.3f };
        double[] pings = { 3520, 4310, 2890, 5230, 3970 };
        for (int i = 0; i < pings.Length; i++) mix.Note(ping, i * 0.035, pings[i], 0.15, pan: 0);
        var fall = new Instrument { wave = Wave.Triangle, envelope = new(0.005f, 0.3f, 0.2f, 0.1f), gate = 1f, gain = 0.45f };
        mix.Note(fall, 0.02, 880, 0.35, glideTo: 330);
        return mix.ToClip("BarrierBreak", 0.8f);
    }

    // Comic "got you": a bonk, then a wobbling slide down.
    static AudioClip RenderCaught()
    {
        var mix = Mixdown.OneShot();
        mix.Hit(kit with { tomPitch = 180 }, Drum.Tom, 0, 1f, 0.9f);
        mix.Hit(kit, Drum.Kick, 0, 0.8f, 0.6f);
        var slide = new Instrument
        {
            wave = Wave.Saw, envelope = new(0.01f, 0.2f, 0.7f, 0.15f), cutoff = 1400, vibratoRate = 11, vibratoDepth = 0.6f,
            vibratoDelay = 0.05f, gate = 1f, gain = 0.4f,
        };
        mix.Note(slide, 0.08, 660, 0.55, glideTo: 165);
        return mix.ToClip("Caught", 0.85f);
    }
}
