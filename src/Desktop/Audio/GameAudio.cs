using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;

namespace RunwayRush.Desktop.Audio;

/// <summary>
/// The game's sound: effects synthesised in code and a light music loop, the effects cued by the
/// game's moments (<see cref="Vorkel.GameMoments"/>). Without a sound device every call is a no-op and the game runs silently.
/// </summary>
public sealed unsafe class GameAudio : IDisposable, ICueSink
{
    // The music is fed in blocks of this many samples (about 0.19 s, enough to ride out a scene load), from one native copy of the loop.
    const int MusicBlock = 8192;

    float volume = 0.8f, musicVolume = 1f, effectsVolume = 1f;
    bool disposed, deviceOpen;
    Logger log;
    SoundCues cues;
    Vorkel.GameMoments attached;

    // Per cue: the loaded sound and its aliases, played round-robin so that overlapping cues do not cut each other.
    Sound[][] voices;
    int[] nextVoice;

    Task<Rendered> rendering;
    AudioStream music;
    bool musicLoaded, musicPlaying, musicStarted;
    short* musicData, musicScratch;
    int musicLength, musicPosition;
    /// <summary>The music's gain while a jingle plays (<see cref="Ducks"/>), and how fast it moves there and back (per second).</summary>
    public const float DuckLevel = 0.3f, DuckRate = 6f;
    float duckFor, musicGain = 1f;

    /// <summary>Master volume, 0 to 1: scales the music and the effects alike.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Unit(value);
    }

    /// <summary>The music's own volume under the master, 0 to 1.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Unit(value);
    }

    /// <summary>The effects' own volume under the master, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Unit(value);
    }

    static float Unit(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    /// <summary>Whether the music loop plays.</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>Takes the volumes and the music switch the player chose.</summary>
    public void Use(DesktopSettings s)
    {
        Volume = s.Volume;
        MusicVolume = s.MusicVolume;
        EffectsVolume = s.EffectsVolume;
        MusicOn = s.MusicOn;
    }

    /// <summary>False when no sound device could be opened.</summary>
    public bool Available { get; private set; }

    GameAudio() { }

    /// <summary>Opens the sound device; without one, says so once in the log and stays silent.</summary>
    public static GameAudio Open(Logger log) => Open(log, OpenDevice);

    /// <summary>
    /// As <see cref="Open(Logger)"/>, with the device opened by <paramref name="openDevice"/>: true means the
    /// audio device is open and ready for the sounds to load. Tests pass one that fails.
    /// </summary>
    public static GameAudio Open(Logger log, Func<bool> openDevice)
    {
        var audio = new GameAudio { log = log };
        string why = null;
        try { if (!openDevice()) why = "No sound device"; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"No sound (the audio library could not be loaded: {e.Message})";
        }
        if (why != null)
        {
            // Said once, here: every later call is silent without a word.
            log?.Info(why + "; the game runs silently.");
            return audio;
        }
        audio.deviceOpen = true;
        audio.Available = true;
        // Making the sounds takes a moment: the window opens meanwhile, and they are heard from the frame they are ready.
        audio.rendering = Task.Run(Render);
        return audio;
    }

    sealed record Rendered(short[][] Cues, short[] Music);

    static Rendered Render()
    {
        var cues = new short[CueBank.All.Length][];
        for (int c = 0; c < cues.Length; c++) cues[c] = CueBank.Render((Cue)c);
        return new Rendered(cues, CueBank.RenderMusic());
    }

    void FinishLoading()
    {
        var task = rendering;
        rendering = null;
        try
        {
            Load(task.Result);
            log?.Info($"Sound: {CueBank.All.Length} effects and a {CueBank.MusicSeconds:0} s music loop ready.");
        }
        catch (Exception e)
        {
            // Sound is a nicety: a failure to make or load it leaves the game silent, never stopped.
            log?.Warning($"Sound: the sounds could not be loaded ({(e as AggregateException)?.InnerException?.Message ?? e.Message}); the game runs silently.");
            Unload();
        }
    }

    static bool OpenDevice()
    {
        QuietAlsa();
        // Our own log line says it when there is no device; the library's warning would say it twice.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    // Without a sound card, the Linux sound library prints dozens of lines to standard error while the
    // device is probed. A handler that ignores them keeps the player's terminal clean.
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    // The handler is variadic in C; the extra arguments are never read, so a fixed signature is enough.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Sounds the moments of <paramref name="moments"/> from now on, and no longer those it sounded before (a replay watched, then the game again).</summary>
    public void Attach(Vorkel.GameMoments moments)
    {
        if (!Available || moments == null || attached == moments) return;
        attached?.Remove(cues);
        attached = moments;
        cues ??= new SoundCues(this);
        moments.Add(cues);
    }

    /// <summary>Once per window frame, after the engine frame; <paramref name="paused"/> holds the music.</summary>
    public void Update(float dt, bool paused)
    {
        if (!Available) return;
        if (!paused) cues?.Advance(dt);
        if (rendering != null && rendering.IsCompleted) FinishLoading();
        if (!Available) return;
        if (dt > 0f)
        {
            duckFor -= dt;
            float target = duckFor > 0f ? DuckLevel : 1f;
            musicGain += (target - musicGain) * Math.Min(1f, DuckRate * dt);
        }
        UpdateMusic(MusicOn && !paused);
    }

    /// <summary>Whether the music steps back while <paramref name="cue"/> plays: the crown's, the win's and the fail's jingles do.</summary>
    public static bool Ducks(Cue cue) => cue is Cue.Crown or Cue.Win or Cue.Fail;

    /// <summary>Plays a cue now (relative volume 0 to 1, pitch 1 = as made); nothing without a device.</summary>
    public void Play(Cue cue, float volume, float pitch)
    {
        if (!Available || voices == null) return;
        int c = (int)cue;
        if ((uint)c >= (uint)voices.Length || voices[c] == null || voices[c].Length == 0) return;
        // The samples carry each cue's loudness: only the moment's share and the player's volumes are left.
        float gain = Math.Clamp(volume, 0f, 1f) * effectsVolume * this.volume;
        // Unheard, it would still take a voice from a cue that is heard.
        if (!(gain > 0f)) return;
        var pool = voices[c];
        var sound = pool[nextVoice[c]];
        nextVoice[c] = (nextVoice[c] + 1) % pool.Length;
        Raylib.SetSoundVolume(sound, gain);
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(sound);
        if (Ducks(cue)) duckFor = CueBank.Info(cue).Seconds;
    }

    void Load(Rendered made)
    {
        int n = CueBank.All.Length;
        voices = new Sound[n][];
        nextVoice = new int[n];
        for (int c = 0; c < n; c++)
        {
            var info = CueBank.Info((Cue)c);
            var pcm = made.Cues[c];
            Sound first;
            fixed (short* p = pcm)
            {
                // The sound takes its own copy of the samples.
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
                first = Raylib.LoadSoundFromWave(wave);
            }
            var pool = new Sound[Math.Max(1, info.Voices)];
            pool[0] = first;
            for (int v = 1; v < pool.Length; v++) pool[v] = Raylib.LoadSoundAlias(first);
            voices[c] = pool;
        }

        var loop = made.Music;
        musicLength = loop.Length;
        musicData = (short*)NativeMemory.Alloc((nuint)loop.Length, sizeof(short));
        musicScratch = (short*)NativeMemory.Alloc(MusicBlock, sizeof(short));
        loop.AsSpan().CopyTo(new Span<short>(musicData, loop.Length));
        Raylib.SetAudioStreamBufferSizeDefault(MusicBlock);
        music = Raylib.LoadAudioStream(Synth.Rate, 16, 1);
        musicLoaded = true;
        Raylib.SetAudioStreamVolume(music, musicVolume * volume);
    }

    void UpdateMusic(bool play)
    {
        if (!musicLoaded) return;
        if (!play)
        {
            if (musicPlaying) { Raylib.PauseAudioStream(music); musicPlaying = false; }
            return;
        }
        Raylib.SetAudioStreamVolume(music, musicGain * musicVolume * volume);
        // Both halves of the stream's buffer may want filling; never more.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(music); k++)
        {
            for (int i = 0; i < MusicBlock; i++)
            {
                musicScratch[i] = musicData[musicPosition];
                if (++musicPosition >= musicLength) musicPosition = 0;
            }
            Raylib.UpdateAudioStream(music, musicScratch, MusicBlock);
        }
        if (!musicPlaying)
        {
            // Resumed where it was held (playing it again would restart the buffer).
            if (musicStarted) Raylib.ResumeAudioStream(music);
            else Raylib.PlayAudioStream(music);
            musicPlaying = musicStarted = true;
        }
    }

    void Unload()
    {
        if (voices != null)
            foreach (var pool in voices)
            {
                if (pool == null) continue;
                for (int v = pool.Length - 1; v >= 1; v--) Raylib.UnloadSoundAlias(pool[v]);
                if (pool.Length > 0) Raylib.UnloadSound(pool[0]);
            }
        voices = null;
        if (musicLoaded) Raylib.UnloadAudioStream(music);
        musicLoaded = musicPlaying = musicStarted = false;
        if (musicData != null) NativeMemory.Free(musicData);
        if (musicScratch != null) NativeMemory.Free(musicScratch);
        musicData = musicScratch = null;
        Available = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (cues != null) attached.Remove(cues);
        if (Available) Unload();
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
