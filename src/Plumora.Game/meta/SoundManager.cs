using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>One entry of the sound table: which clip plays for a sound type.</summary>
public sealed class AudioStruct
{
    public AudioClipType type;
    public string clip = "";
}

/// <summary>
/// Plays the game's sounds by <see cref="AudioClipType"/>. One player lives for the whole run (it is
/// made at boot and kept across scenes), so the switches read from the save record stay in force.
/// </summary>
public sealed class SoundManager : Component
{
    public const float SoundVolumeScale = 0.9f;

    private static readonly WorldLocal<SoundManager?> current = new();
    public static SoundManager? instance { get => current.Value; set => current.Value = value; }

    public AudioSource AS_MUSIC = null!;
    public AudioSource AS_SOUND = null!;
    public AudioSource AS_SOUND_VOLUME = null!;
    public AudioSource AS_SOUND_ONLY = null!;

    /// <summary>Index 0 off, index 1 on.</summary>
    public Sprite?[] soundSprites =
    {
        SpriteCatalog.Find(SpriteCatalog.RoundButton("sound_off")), SpriteCatalog.Find(SpriteCatalog.RoundButton("sound")),
    };

    public Sprite?[] musicSprites =
    {
        SpriteCatalog.Find(SpriteCatalog.RoundButton("music_off")), SpriteCatalog.Find(SpriteCatalog.RoundButton("music")),
    };

    /// <summary>The clip of every sound type is the type's own name: the host synthesizes clips by that key.</summary>
    public List<AudioStruct> ListAudio = Enum.GetValues<AudioClipType>()
        .Select(t => new AudioStruct { type = t, clip = t.ToString() }).ToList();

    public Dictionary<AudioClipType, string> AudioDic = new();

    private bool soundOn = true;
    private bool musicOn = true;

    // The one sound of PlaySoundOnly; kept as a device voice so the next one can cut it.
    private int soundOnlyVoice;

    public bool isSoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            float v = value ? 1f : 0f;
            AS_SOUND.Volume = v;
            AS_SOUND_VOLUME.Volume = v;
            AS_SOUND_ONLY.Volume = v;
            if (!value) StopSoundOnlyVoice();
        }
    }

    public bool isMusicOn
    {
        get => musicOn;
        set
        {
            musicOn = value;
            AS_MUSIC.Volume = value ? 1f : 0f;
        }
    }

    /// <summary>Makes the run's sound player, kept across scenes; replaces any earlier one.</summary>
    public static SoundManager Create()
    {
        if (instance != null && !instance.IsDestroyed) GameObject.Destroy(instance.GameObject);
        var go = new GameObject("SoundManager");
        SceneManager.DontDestroyOnLoad(go);
        return go.AddComponent<SoundManager>();
    }

    protected override void Awake()
    {
        instance = this;
        AS_MUSIC = Source("AS_MUSIC", loop: true);
        AS_SOUND = Source("AS_SOUND", loop: false);
        AS_SOUND_VOLUME = Source("AS_SOUND_VOLUME", loop: false);
        AS_SOUND_ONLY = Source("AS_SOUND_ONLY", loop: false);

        foreach (var a in ListAudio) AudioDic.TryAdd(a.type, a.clip);

        // A player made after the save record was read takes its switches from the record.
        if (GameManager.dataSave is { } save)
        {
            isSoundOn = save.isSoundOn;
            isMusicOn = save.isMusicOn;
        }
    }

    protected override void OnDestroy()
    {
        StopSoundOnlyVoice();
        if (instance == this) instance = null;
    }

    private AudioSource Source(string name, bool loop)
    {
        var go = new GameObject(name, Transform);
        var source = go.AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    private string? ClipOf(AudioClipType type) => AudioDic.TryGetValue(type, out var clip) && clip.Length > 0 ? clip : null;

    /// <summary>Plays once; sounds may overlap.</summary>
    public void PlaySound(AudioClipType type)
    {
        if (ClipOf(type) is not { } clip || AS_SOUND.Volume <= 0) return;
        AS_SOUND.PlayOneShot(clip, SoundVolumeScale);
    }

    /// <summary>Plays once, cutting the previous sound played this way.</summary>
    public void PlaySoundOnly(AudioClipType type)
    {
        StopSoundOnlyVoice();
        if (ClipOf(type) is not { } clip || AS_SOUND_ONLY.Volume <= 0) return;
        soundOnlyVoice = Audio.Device.Start(clip, AS_SOUND_ONLY.Volume, false);
    }

    /// <summary>Plays once at the given volume; nothing at all while sound is off.</summary>
    public void PlaySoundVolume(AudioClipType type, float volume)
    {
        if (!isSoundOn) return;
        AS_SOUND_VOLUME.Volume = volume;
        if (ClipOf(type) is not { } clip || AS_SOUND_VOLUME.Volume <= 0) return;
        AS_SOUND_VOLUME.PlayOneShot(clip);
    }

    public void PlayMusic(AudioClipType type)
    {
        if (ClipOf(type) is not { } clip) return;
        AS_MUSIC.Clip = clip;
        AS_MUSIC.Loop = true;
        AS_MUSIC.Play();
    }

    public void StopMusic() => AS_MUSIC.Stop();

    public void StopSound()
    {
        AS_SOUND.Stop();
        AS_SOUND_VOLUME.Stop();
        AS_SOUND_ONLY.Stop();
        StopSoundOnlyVoice();
    }

    private void StopSoundOnlyVoice()
    {
        if (soundOnlyVoice != 0 && GameWorld.HasCurrent) Audio.Device.Stop(soundOnlyVoice);
        soundOnlyVoice = 0;
    }

    /// <summary>Switches sound, stores the switch in the save record and returns the picture for the new state.</summary>
    public Sprite? ChangeSoundStatus()
    {
        ToggleSound();
        return soundSprites[isSoundOn ? 1 : 0];
    }

    public Sprite? ChangeSoundStatus(Sprite? sprOn, Sprite? sprOff)
    {
        ToggleSound();
        return isSoundOn ? sprOn : sprOff;
    }

    public Sprite? ChangeMusicStatus()
    {
        isMusicOn = !isMusicOn;
        if (GameManager.dataSave is { } save)
        {
            save.isMusicOn = isMusicOn;
            GameManager.SaveData();
        }
        return musicSprites[isMusicOn ? 1 : 0];
    }

    private void ToggleSound()
    {
        isSoundOn = !isSoundOn;
        if (GameManager.dataSave is { } save)
        {
            save.isSoundOn = isSoundOn;
            GameManager.SaveData();
        }
    }
}
