/*
 * Plays clips that are synthesized to WAV data in memory and handed to Raylib, with sounds and
 * music kept apart because Raylib plays them differently. GetSound and GetMusic make a clip at
 * first use and cache it until Dispose. Start gives back a voice id, which Stop, SetVolume and
 * IsPlaying look up in the two tables of running voices. Update has to be called every frame, as
 * it feeds the music streams and drops ended sounds.
 */
using Plumora.Desktop.Audio;
using Plumora.Engine;
using Raylib_cs;

namespace Plumora.Desktop.Host;

/// <summary>
/// Sound through Raylib. Clips are synthesized the first time they play; a few aliases per clip let
/// the same pop overlap itself. Without a device (as under Xvfb) the game runs silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private const int Voices = 4;
    /// <summary>
    /// A null value marks a clip that failed to load, so it stays silent and is not synthesized
    /// again at each play.
    /// </summary>
    private readonly Dictionary<string, Clip?> sounds = new();
    private readonly Dictionary<string, Music?> music = new();
    /// <summary>
    /// Shares the nextVoice counter with voices, so an id is found in one of the two tables at
    /// most.
    /// </summary>
    private readonly Dictionary<int, (Music music, string key)> playing = new();
    private readonly Dictionary<int, Sound> voices = new();

    /// <summary>
    /// The aliases play the samples owned by Main, so they must be unloaded before it.
    /// </summary>
    private sealed record Clip(Sound Main, Sound[] Aliases);
    private readonly Dictionary<string, int> nextAlias = new();
    private int nextVoice;

    private RaylibAudioDevice() { }

    public static IAudioDevice TryOpen()
    {
        // Opening never throws to the caller: an exception or a device that is not ready both lead
        // to the silent device.
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Info("No audio device; running silent");
        }
        catch (Exception ex)
        {
            Log.Exception("Audio device", ex);
        }
        return new SilentAudioDevice { Record = false };
    }

    public bool IsReady => true;

    public void PlayOneShot(string clip, float volume)
    {
        // Music needs the entry Start makes in playing, or Update would not feed its stream.
        if (SoundSynth.IsMusic(clip)) { Start(clip, volume, false); return; }
        PlayClip(clip, volume);
    }

    private Sound? PlayClip(string clip, float volume)
    {
        if (GetSound(clip) is not { } c) return null;
        // Takes the copies in turn: plays 1 to 4 use Main, then Aliases 0, 1 and 2, and play 5
        // comes back to Main, restarting it if it still sounds.
        int i = nextAlias.GetValueOrDefault(clip);
        nextAlias[clip] = (i + 1) % Voices;
        var sound = i == 0 ? c.Main : c.Aliases[i - 1];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        return sound;
    }

    public int Start(string clip, float volume, bool loop)
    {
        if (!SoundSynth.IsMusic(clip))
        {
            // A short clip gets a voice id too, so the sound player can cut it.
            if (PlayClip(clip, volume) is not { } sound) return 0;
            int v = ++nextVoice;
            voices[v] = sound;
            return v;
        }
        var m = GetMusic(clip);
        if (m is not { } stream) return 0;
        // Music is a struct, so this sets the flag on a local copy. That copy must be the one
        // stored in playing, since Update passes it to Raylib, which reads the flag there; the
        // cached one is unchanged.
        stream.Looping = loop;
        Raylib.SetMusicVolume(stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(stream);
        int id = ++nextVoice;
        playing[id] = (stream, clip);
        return id;
    }

    public void Stop(int voice)
    {
        // An unknown id, such as 0 or a sound already dropped by Update, does nothing.
        if (voices.Remove(voice, out var sound)) { Raylib.StopSound(sound); return; }
        if (!playing.Remove(voice, out var p)) return;
        Raylib.StopMusicStream(p.music);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var sound)) Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        if (playing.TryGetValue(voice, out var p)) Raylib.SetMusicVolume(p.music, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var sound) ? Raylib.IsSoundPlaying(sound)
        : playing.TryGetValue(voice, out var p) && Raylib.IsMusicStreamPlaying(p.music);

    public void Update()
    {
        if (voices.Count > 0)
        {
            // Drops at most one ended sound per call and leaves the loop straight after changing
            // the dictionary; further ended ones go in later frames.
            foreach (var (id, sound) in voices)
                if (!Raylib.IsSoundPlaying(sound)) { voices.Remove(id); break; }
        }
        // Raylib plays music from small buffers that are refilled here; without this call the
        // music would run dry.
        foreach (var p in playing.Values) Raylib.UpdateMusicStream(p.music);
    }

    private Clip? GetSound(string clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        try
        {
            var wav = SoundSynth.ToWav(SoundSynth.Render(clip), SoundSynth.DefaultRate);
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var main = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the wave can go.
            Raylib.UnloadWave(wave);
            var aliases = new Sound[Voices - 1];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            s = new Clip(main, aliases);
        }
        catch (Exception ex)
        {
            Log.Exception("Sound " + clip, ex);
            s = null;
        }
        // Stored after a failure too, as null, which is what prevents another try.
        sounds[clip] = s;
        return s;
    }

    private Music? GetMusic(string clip)
    {
        if (music.TryGetValue(clip, out var m)) return m;
        try
        {
            var wav = SoundSynth.ToWav(SoundSynth.RenderMusic(clip), SoundSynth.DefaultRate);
            m = Raylib.LoadMusicStreamFromMemory(".wav", wav);
        }
        catch (Exception ex)
        {
            Log.Exception("Music " + clip, ex);
            m = null;
        }
        music[clip] = m;
        return m;
    }

    public void Dispose()
    {
        // Sounds and streams are released while the device is still open; closing it comes last.
        foreach (var s in sounds.Values)
        {
            if (s == null) continue;
            foreach (var a in s.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(s.Main);
        }
        foreach (var m in music.Values)
            if (m is { } stream) Raylib.UnloadMusicStream(stream);
        sounds.Clear();
        music.Clear();
        Raylib.CloseAudioDevice();
    }
}
