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
    private readonly Dictionary<string, (Sound main, Sound[] aliases)?> sounds = new();
    private readonly Dictionary<string, Music?> music = new();
    private readonly Dictionary<int, (Music music, string key)> playing = new();
    private readonly Dictionary<string, int> nextAlias = new();
    private int nextVoice;

    private RaylibAudioDevice() { }

    public static IAudioDevice TryOpen()
    {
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
        if (SoundSynth.IsMusic(clip)) { Start(clip, volume, false); return; }
        var s = GetSound(clip);
        if (s is not { } pair) return;
        int i = nextAlias.GetValueOrDefault(clip);
        nextAlias[clip] = (i + 1) % Voices;
        var sound = i == 0 ? pair.main : pair.aliases[i - 1];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public int Start(string clip, float volume, bool loop)
    {
        if (!SoundSynth.IsMusic(clip))
        {
            PlayOneShot(clip, volume);
            return 0;
        }
        var m = GetMusic(clip);
        if (m is not { } stream) return 0;
        stream.Looping = loop;
        Raylib.SetMusicVolume(stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(stream);
        int id = ++nextVoice;
        playing[id] = (stream, clip);
        return id;
    }

    public void Stop(int voice)
    {
        if (!playing.Remove(voice, out var p)) return;
        Raylib.StopMusicStream(p.music);
    }

    public void SetVolume(int voice, float volume)
    {
        if (playing.TryGetValue(voice, out var p)) Raylib.SetMusicVolume(p.music, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => playing.TryGetValue(voice, out var p) && Raylib.IsMusicStreamPlaying(p.music);

    public void Update()
    {
        foreach (var p in playing.Values) Raylib.UpdateMusicStream(p.music);
    }

    private (Sound, Sound[])? GetSound(string clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        try
        {
            var wav = SoundSynth.ToWav(SoundSynth.Render(clip), SoundSynth.DefaultRate);
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var main = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            var aliases = new Sound[Voices - 1];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            s = (main, aliases);
        }
        catch (Exception ex)
        {
            Log.Exception("Sound " + clip, ex);
            s = null;
        }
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
        foreach (var s in sounds.Values)
        {
            if (s is not { } pair) continue;
            foreach (var a in pair.aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(pair.main);
        }
        foreach (var m in music.Values)
            if (m is { } stream) Raylib.UnloadMusicStream(stream);
        sounds.Clear();
        music.Clear();
        Raylib.CloseAudioDevice();
    }
}
