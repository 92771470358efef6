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

/// <summary>Board sounds by clip type; the clip key is the type's name.</summary>
internal static class BoardSound
{
    private static readonly string[] Keys = BuildKeys();
    private static readonly WorldLocal<int> onlyFrameSlot = new(static () => -1);
    private static int onlyFrame { get => onlyFrameSlot.Value; set => onlyFrameSlot.Value = value; }

    private static string[] BuildKeys()
    {
        var values = Enum.GetValues<AudioClipType>();
        var keys = new string[values.Length];
        foreach (var v in values) keys[(int)v] = v.ToString();
        return keys;
    }

    public static void Play(AudioClipType clip, float volume = 1f)
    {
        if (GameManager.dataSave is { isSoundOn: false }) return;
        Audio.Play(Keys[(int)clip], volume);
    }

    /// <summary>One such sound at a time: a second request in the same frame is dropped.</summary>
    public static void PlayOnly(AudioClipType clip)
    {
        if (onlyFrame == Time.FrameCount) return;
        onlyFrame = Time.FrameCount;
        Play(clip);
    }
}
