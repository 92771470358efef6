namespace Plumora.Engine;

/// <summary>Where sound goes. The desktop plays it; the headless host only records it.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }
    void PlayOneShot(string clip, float volume);

    /// <summary>Starts a voice and returns its id.</summary>
    int Start(string clip, float volume, bool loop);

    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);

    /// <summary>Called once a frame (streams music on the desktop).</summary>
    void Update();
}

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly HashSet<int> playing = new();
    private int next;

    public List<string> Played { get; } = new();
    public bool IsReady => false;
    public bool Record { get; set; } = true;

    public void PlayOneShot(string clip, float volume)
    {
        if (Record) Played.Add(clip);
    }

    public int Start(string clip, float volume, bool loop)
    {
        if (Record) Played.Add(clip);
        if (!loop) return 0;
        playing.Add(++next);
        return next;
    }

    public void Stop(int voice) => playing.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => playing.Contains(voice);
    public void Update() { }
    public void Dispose() { }
}

public sealed class AudioSystem
{
    public IAudioDevice Device { get; set; } = new SilentAudioDevice();
}

/// <summary>One-shot sounds by clip key.</summary>
public static class Audio
{
    public static IAudioDevice Device => GameWorld.Current.Audio.Device;

    public static void Play(string clip, float volume = 1f)
    {
        if (volume > 0) Device.PlayOneShot(clip, volume);
    }
}

/// <summary>A sound player on an object: music, or a clip that may loop.</summary>
public sealed class AudioSource : Component
{
    private int voice;
    private float volume = 1f;
    private bool mute;

    public string? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != 0) Audio.Device.SetVolume(voice, mute ? 0 : volume);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice != 0) Audio.Device.SetVolume(voice, mute ? 0 : volume);
        }
    }

    public bool IsPlaying => voice != 0 && Audio.Device.IsPlaying(voice);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        if (Loop) voice = Audio.Device.Start(Clip, mute ? 0 : volume, true);
        else if (!mute) Audio.Device.PlayOneShot(Clip, volume);
    }

    public void PlayOneShot(string clip, float scale = 1f)
    {
        if (!mute) Audio.Device.PlayOneShot(clip, volume * scale);
    }

    public void Stop()
    {
        if (voice != 0) Audio.Device.Stop(voice);
        voice = 0;
    }

    protected internal override void OnDestroy() => Stop();
}
