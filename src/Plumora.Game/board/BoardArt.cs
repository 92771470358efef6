using Plumora.Engine;
using Plumora.Game.Art;
using static Plumora.Game.BirdDefine;

namespace Plumora.Game;

/// <summary>Picture look-ups of the board through the definition tables; a missing entry shows nothing.</summary>
internal static class BoardArt
{
    public static Sprite? BirdBody(BirdType type, BirdColor color) => BirdDefine.instance?.GetBirdSprite(type, color);

    public static Sprite? BirdByHp(BirdType type, int hp) => BirdDefine.instance?.GetBirdSpriteByHp(type, hp);

    public static Sprite? BirdEye(BirdColor color, BirdEyeType eye) => BirdDefine.instance?.GetBirdEyeSprite(color, eye);

    public static Sprite? PowerDown(PowerDownEnum kind, int level) =>
        GridPowerDownDefine.instance?.GetPoweDownSprite(kind, level);

    /// <summary>A catalogue picture by key, or null when it is not painted.</summary>
    public static Sprite? Named(string key) => SpriteCatalog.Find(key);

    // The catalogue's sprites are made once per process and never change, so every game shares these.
    private static readonly Sprite?[] Digits = Enumerable.Range(0, 10).Select(static d => SpriteCatalog.Find(SpriteCatalog.Digit(d))).ToArray();

    public static Sprite? Digit(int d) => d is < 0 or > 9 ? null : Digits[d];
}

/// <summary>Board and level sounds by clip type, through the run's sound player.</summary>
internal static class BoardSound
{
    /// <summary>Plays once on the sound player; a volume below 1 takes its volume source.</summary>
    public static void Play(AudioClipType clip, float volume = 1f)
    {
        if (SoundManager.instance is not { IsDestroyed: false } sound) return;
        if (volume < 1f) sound.PlaySoundVolume(clip, volume);
        else sound.PlaySound(clip);
    }

    /// <summary>One such sound at a time: it cuts the previous one.</summary>
    public static void PlayOnly(AudioClipType clip) => SoundManager.instance?.PlaySoundOnly(clip);
}
