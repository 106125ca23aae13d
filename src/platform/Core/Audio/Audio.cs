namespace CorridorDash.Platform;

/// <summary>
/// A sound held as PCM in managed memory, interleaved: 32-bit float samples, or 16-bit ones for
/// long sounds such as the synthesised music (half the memory; ±1 maps to ±32767). A clip can also
/// stand in for a sound still being made (synthesised in the background): it exists at once, a
/// source plays it as soon as it is ready, and reading its data waits until then.
/// </summary>
public sealed class AudioClip
{
    public const float Pcm16Scale = 32767f;

    public string name { get; }
    float[]? _floats;
    short[]? _pcm16;
    int _channels, _frequency;
    readonly Lazy<AudioClip>? source;
    readonly object? gate;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
        : this(name, channels, frequency) => _floats = samples;

    /// <summary>A clip over 16-bit samples (kept as they are, not copied).</summary>
    public AudioClip(string name, short[] pcm16, int channels = 1, int frequency = 44100)
        : this(name, channels, frequency) => _pcm16 = pcm16;

    AudioClip(string name, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1) throw new ArgumentException("bad clip format");
        this.name = name;
        _channels = channels;
        _frequency = frequency;
    }

    /// <summary>
    /// A clip whose sound <paramref name="source"/> makes; see the class summary. With
    /// <paramref name="wanted"/>, a source starting to play the clip calls it first (so that the
    /// sound can be ordered at that moment rather than ahead).
    /// </summary>
    public AudioClip(string name, Lazy<AudioClip> source, Action? wanted = null)
    {
        this.name = name;
        this.source = source;
        this.wanted = wanted;
        gate = new object();
    }

    readonly Action? wanted;

    /// <summary>A source is about to play this clip.</summary>
    internal void Want() { if (wanted != null && !Stored) wanted(); }

    /// <summary>Whether the sound exists; false only while a stand-in's sound is being made.</summary>
    public bool isReady => Stored || (source!.IsValueCreated && Adopt());

    bool Stored => Volatile.Read(ref _floats) != null || Volatile.Read(ref _pcm16) != null;
    void Ready() { if (!Stored) Adopt(); }

    /// <summary>The float samples of a float clip, else null (waits for a stand-in's sound).</summary>
    public float[]? floatData { get { Ready(); return _floats; } }
    /// <summary>The 16-bit samples of a 16-bit clip, else null (waits for a stand-in's sound).</summary>
    public short[]? pcm16Data { get { Ready(); return _pcm16; } }

    /// <summary>
    /// The samples as floats: a float clip's own array; for a 16-bit clip a new array each time
    /// (for checking a sound, not for playing it: the mixer reads <see cref="pcm16Data"/>).
    /// </summary>
    public float[] samples
    {
        get
        {
            Ready();
            if (_floats != null) return _floats;
            var pcm = _pcm16!;
            var f = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / Pcm16Scale;
            return f;
        }
    }

    /// <summary>Interleaved samples in all (frames × channels).</summary>
    public int sampleCount { get { Ready(); return _floats?.Length ?? _pcm16!.Length; } }
    /// <summary>Bytes the samples take in memory.</summary>
    public long dataBytes { get { Ready(); return _floats != null ? _floats.Length * 4L : _pcm16!.Length * 2L; } }
    public int channels { get { Ready(); return _channels; } }
    public int frequency { get { Ready(); return _frequency; } }
    /// <summary>Frames (samples per channel).</summary>
    public int frameCount => sampleCount / channels;
    public float length => frameCount / (float)frequency;

    /// <summary>16-bit samples of floats in [-1, 1] (clamped, rounded to the nearest step).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            pcm[i] = float.IsFinite(x) ? (short)MathF.Round(Math.Clamp(x, -1f, 1f) * Pcm16Scale) : (short)0;
        }
        return pcm;
    }

    /// <summary>Takes over the finished sound (waiting for it if need be); true once it is here.</summary>
    bool Adopt()
    {
        lock (gate!)
        {
            if (Stored) return true;
            var made = source!.Value;
            _channels = made.channels;
            _frequency = made.frequency;
            if (made.floatData is float[] f) Volatile.Write(ref _floats, f);
            else Volatile.Write(ref _pcm16, made.pcm16Data);
            return true;
        }
    }

    public override string ToString() => name;
}

/// <summary>Where sound is heard. The host plugs in a device mixer; without one, sound is silent but timed the same.</summary>
public interface IAudioOutput
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>The voice's effective gain (source volume × listener volume × distance, 0 when muted) changed.</summary>
    void SetGain(AudioVoice voice, float gain);
    /// <summary>The voice's stereo pan changed (−1 left … 0 centre … 1 right); only positional sources pan.</summary>
    void SetPan(AudioVoice voice, float pan) { }
}

/// <summary>One playing instance of a clip: a source's own clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    public AudioClip clip { get; internal set; } = null!;
    public bool loop { get; internal set; }
    public float gain { get; internal set; }
    /// <summary>Stereo pan, −1 left … 0 centre … 1 right (0 for flat sources).</summary>
    public float pan { get; internal set; }
    /// <summary>Seconds played so far (wraps for loops).</summary>
    public double position { get; internal set; }
    public bool playing { get; internal set; }
    /// <summary>Left for the output's own per-voice state.</summary>
    public object? outputState;
    internal float volumeScale = 1f;
    /// <summary>Playing, but its clip is not ready yet: the output starts it once it is.</summary>
    internal bool waiting;
}

/// <summary>
/// A volume that a set of sources shares on top of each source's own (all the effects, say):
/// changing it changes what every member plays now and later. Groups belong to one world's
/// audio system (<see cref="AudioSystem.Group"/>).
/// </summary>
public sealed class AudioGroup
{
    readonly AudioSystem system;
    float _volume = 1f;

    internal AudioGroup(AudioSystem system, string name) { this.system = system; this.name = name; }

    public string name { get; }

    /// <summary>Linear gain 0 to 1; a value that is not a number leaves it unchanged.</summary>
    public float volume
    {
        get => _volume;
        set { if (!float.IsFinite(value)) return; _volume = Maths.Clamp01(value); system.RefreshAllGains(); }
    }

    public override string ToString() => name;
}

/// <summary>
/// Keeps every voice's clock. Voices advance in real (unscaled) time at the end of each frame;
/// a voice that is not looping stops when its clip ends, whether or not a device plays it.
/// </summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> sources = new();
    readonly Dictionary<string, AudioGroup> groups = new(StringComparer.Ordinal);
    // One-shot voices that have finished, ready for the next one-shot (footsteps come many a second).
    readonly Stack<AudioVoice> spareVoices = new();
    AudioGroup? defaultGroup;
    public IAudioOutput? Output { get; set; }
    float listenerVolume = 1f;

    public float ListenerVolume
    {
        get => listenerVolume;
        set { listenerVolume = Maths.Clamp01(float.IsFinite(value) ? value : 1f); RefreshAllGains(); }
    }

    /// <summary>The group of that name, made on first use (volume 1).</summary>
    public AudioGroup Group(string name)
    {
        if (!groups.TryGetValue(name, out var g)) { g = new AudioGroup(this, name); groups[name] = g; }
        return g;
    }

    /// <summary>The group of every source that names none (<see cref="AudioSource.group"/> null); none by default.</summary>
    public AudioGroup? DefaultGroup
    {
        get => defaultGroup;
        set { defaultGroup = value; RefreshAllGains(); }
    }

    internal void RefreshAllGains() { for (int i = 0; i < sources.Count; i++) sources[i].RefreshGain(); }

    internal AudioVoice RentVoice() => spareVoices.Count > 0 ? spareVoices.Pop() : new AudioVoice();

    /// <summary>Takes back a stopped one-shot voice; the output has let go of it in its stop call.</summary>
    internal void ReturnVoice(AudioVoice v)
    {
        v.clip = null!;
        v.outputState = null;
        v.position = 0;
        v.pan = 0;
        v.playing = false;
        v.waiting = false;
        spareVoices.Push(v);
    }

    public static AudioSystem Get(World w)
    {
        var s = w.GetService<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem();
        w.SetService(s);
        w.AddStage(FrameStage.FrameEnd, s.Advance, 100);
        return s;
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    /// <summary>Live sources, and voices sounding now (each source's own clip and its one-shots).</summary>
    public int SourceCount => sources.Count;
    public int PlayingVoiceCount { get { int n = 0; foreach (var s in sources) n += (s.isPlaying ? 1 : 0) + s.OneShotCount; return n; } }
    internal void Remove(AudioSource s) => sources.Remove(s);

    void Advance(float _)
    {
        float dt = World.Current.UnscaledDeltaTime;
        // Where the ear is this frame, looked up once and only when something positional plays.
        bool looked = false, heard = false;
        Vec3 ear = default, earRight = default;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.Spatial || !s.Sounding) continue;
            if (!looked) { heard = TryListener(out ear, out earRight); looked = true; }
            s.Place(heard, ear, earRight);
        }
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
    }

    readonly List<AudioListener> listeners = new(2);
    internal void Add(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void Remove(AudioListener l) => listeners.Remove(l);

    /// <summary>
    /// The ear's position and right-hand direction: the listener on the main camera, else any
    /// active listener, else the main camera itself; false when there is none of them (positional
    /// sources then play flat).
    /// </summary>
    public bool TryListener(out Vec3 position, out Vec3 right)
    {
        var cam = Camera.main;
        AudioListener? chosen = null;
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (!l.isActiveAndEnabled) continue;
            if (cam != null && l.gameObject == cam.gameObject) { chosen = l; break; }
            chosen ??= l;
        }
        Transform? t = chosen != null ? chosen.transform : cam?.transform;
        if (t == null) { position = default; right = Vec3.right; return false; }
        position = t.position;
        right = t.rotation * Vec3.right;
        return true;
    }

    /// <summary>
    /// Whether a clip still being made starts once it is ready (the frame goes on meanwhile) instead
    /// of the play call waiting for it. Off by default, so that runs in game time (headless, tests,
    /// recordings) hear the same sound every time; the window turns it on, so that no frame waits.
    /// </summary>
    public bool PlayClipsWhenReady { get; set; }

    internal void StartVoice(AudioVoice v)
    {
        v.playing = true;
        v.clip.Want();
        if (!PlayClipsWhenReady) _ = v.clip.sampleCount; // waits for this clip only
        v.waiting = !v.clip.isReady;
        if (!v.waiting) Output?.Start(v);
    }

    /// <summary>A waiting voice whose clip became ready starts now; false while it still waits.</summary>
    internal bool Begin(AudioVoice v)
    {
        if (!v.clip.isReady) return false;
        v.waiting = false;
        Output?.Start(v);
        return true;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (!v.playing) return;
        v.playing = false;
        if (v.waiting) { v.waiting = false; return; }
        Output?.Stop(v);
    }

    internal void Gain(AudioVoice v, float g) { if (v.gain == g) return; v.gain = g; if (!v.waiting) Output?.SetGain(v, g); }
    internal void Pan(AudioVoice v, float p) { if (v.pan == p) return; v.pan = p; if (!v.waiting) Output?.SetPan(v, p); }
}

/// <summary>
/// The ear that positional sources are heard from (put one on the camera the player looks
/// through), and the global volume of everything heard.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public static float volume { get => AudioSystem.Get(World.Current).ListenerVolume; set => AudioSystem.Get(World.Current).ListenerVolume = value; }

    protected override void OnEnable() => AudioSystem.Get(World.Current).Add(this);
    protected override void OnDisable() => AudioSystem.Get(World.Current).Remove(this);
    protected override void OnDestroyed() => AudioSystem.Get(World.Current).Remove(this);
}

/// <summary>A sound source: its own clip (play, stop, loop) plus overlapping one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    float _volume = 1f;
    bool _mute;
    public bool loop;
    public bool playOnCreate;

    /// <summary>0 plays flat (as loud wherever it is, centred); 1 is heard from where it stands.</summary>
    public float spatialBlend;
    /// <summary>Metres within which a positional source plays at full gain.</summary>
    public float minDistance = 1f;
    /// <summary>Metres from which on a positional source is silent; the gain falls smoothly from min to here.</summary>
    public float maxDistance = 500f;

    /// <summary>Stereo spread of positional sources: a source straight to the right plays this far right.</summary>
    public const float PanWidth = 0.5f;

    /// <summary>The distance part of the gain, as last placed (1 for flat sources).</summary>
    public float spatialGain { get; private set; } = 1f;
    /// <summary>The pan of the source as last placed (0 for flat sources).</summary>
    public float spatialPan { get; private set; }

    readonly AudioVoice main = new();
    readonly List<AudioVoice> oneShots = new(4);
    AudioSystem? system;
    AudioGroup? _group;

    public float volume { get => _volume; set { _volume = Maths.Clamp01(float.IsFinite(value) ? value : 0f); RefreshGain(); } }
    public bool mute { get => _mute; set { _mute = value; RefreshGain(); } }

    /// <summary>The group whose volume this source follows; null for the audio system's default group.</summary>
    public AudioGroup? group { get => _group; set { _group = value; RefreshGain(); } }

    /// <summary>What the source plays at now: its volume × its group's × the listener's, 0 when muted.</summary>
    public float effectiveVolume => _mute ? 0f : _volume * GroupVolume * Sys.ListenerVolume;

    float GroupVolume => (_group ?? Sys.DefaultGroup)?.volume ?? 1f;

    /// <summary>Whether the source's own clip is playing (one-shots do not count).</summary>
    public bool isPlaying => main.playing;
    public float time => (float)main.position;
    public int OneShotCount => oneShots.Count;

    AudioSystem Sys => system ??= AudioSystem.Get(World.Current);

    protected override void OnCreate()
    {
        Sys.Add(this);
    }

    protected override void OnEnable()
    {
        if (playOnCreate && clip != null && !main.playing) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    protected override void OnDestroyed()
    {
        Stop();
        StopOneShots();
        Sys.Remove(this);
    }

    void StopOneShots()
    {
        foreach (var v in oneShots) { Sys.StopVoice(v); Sys.ReturnVoice(v); }
        oneShots.Clear();
    }

    float EffectiveGain(AudioVoice v) => _mute ? 0f : _volume * v.volumeScale * GroupVolume * Sys.ListenerVolume * spatialGain;

    internal void RefreshGain()
    {
        if (system == null) return;
        if (main.playing) system.Gain(main, EffectiveGain(main));
        foreach (var v in oneShots) system.Gain(v, EffectiveGain(v));
    }

    internal bool Spatial => spatialBlend > 0f;
    internal bool Sounding => main.playing || oneShots.Count > 0;

    /// <summary>
    /// Gain of a positional source at <paramref name="distance"/> metres: 1 within
    /// <paramref name="min"/>, then inverse-distance, eased so that it reaches 0 at <paramref name="max"/>.
    /// </summary>
    public static float DistanceGain(float distance, float min, float max)
    {
        min = float.IsFinite(min) ? MathF.Max(0.01f, min) : 1f;
        max = float.IsFinite(max) ? MathF.Max(min + 0.01f, max) : min + 0.01f;
        if (!(distance > min)) return 1f; // NaN plays as near: better heard than lost
        if (distance >= max) return 0f;
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    /// <summary>Works out gain and pan from the ear (none: flat) and passes them to the voices.</summary>
    internal void Place(bool heard, Vec3 ear, Vec3 earRight)
    {
        float blend = Maths.Clamp01(float.IsFinite(spatialBlend) ? spatialBlend : 0f);
        float g = 1f, p = 0f;
        if (heard && blend > 0f)
        {
            Vec3 d = transform.position - ear;
            float dist = d.magnitude;
            float att = DistanceGain(dist, minDistance, maxDistance);
            g = 1f + (att - 1f) * blend;
            if (dist > 1e-3f && float.IsFinite(dist)) p = Math.Clamp(Vec3.Dot(d, earRight) / dist, -1f, 1f) * PanWidth * blend;
        }
        bool changed = g != spatialGain;
        spatialGain = g;
        spatialPan = p;
        if (system == null) return;
        if (changed) RefreshGain();
        if (main.playing) system.Pan(main, p);
        foreach (var v in oneShots) system.Pan(v, p);
    }

    /// <summary>Places a positional source before a voice starts, so its first sound is already where it is.</summary>
    void PlaceNow()
    {
        if (!Spatial) return;
        bool heard = Sys.TryListener(out var ear, out var right);
        Place(heard, ear, right);
    }

    /// <summary>Plays the source's clip from the start, replacing what it played.</summary>
    public void Play()
    {
        Sys.StopVoice(main);
        if (clip == null || !isActiveAndEnabled) return;
        main.clip = clip;
        main.loop = loop;
        main.position = 0;
        main.volumeScale = 1f;
        PlaceNow();
        main.gain = EffectiveGain(main);
        main.pan = spatialPan;
        Sys.StartVoice(main);
    }

    public void Stop() => Sys.StopVoice(main);

    /// <summary>Plays a clip over whatever the source plays; one-shots overlap and are not affected by Stop.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || !isActiveAndEnabled) return;
        var v = Sys.RentVoice();
        v.clip = c;
        v.loop = false;
        v.position = 0;
        v.volumeScale = Maths.Clamp01(volumeScale);
        PlaceNow();
        v.gain = EffectiveGain(v);
        v.pan = spatialPan;
        oneShots.Add(v);
        Sys.StartVoice(v);
    }

    internal void Advance(float dt)
    {
        // A voice waiting for its clip keeps its place (at the start) until the clip is ready.
        if (main.playing && (!main.waiting || Sys.Begin(main)))
        {
            main.position += dt;
            if (main.position >= main.clip.length)
            {
                if (main.loop && main.clip.length > 0) main.position %= main.clip.length;
                else Sys.StopVoice(main);
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.playing && v.waiting && !Sys.Begin(v)) continue;
            v.position += dt;
            if (v.position >= v.clip.length || !v.playing) { Sys.StopVoice(v); oneShots.RemoveAt(i); Sys.ReturnVoice(v); }
        }
    }
}
