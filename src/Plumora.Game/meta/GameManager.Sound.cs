namespace Plumora.Game;

public static partial class GameManager
{
    // The save record's switches go to the sound player as soon as the record is loaded or made.
    static partial void ApplySoundSettings()
    {
        if (SoundManager.instance is not { } sound || dataSave == null) return;
        sound.isSoundOn = dataSave.isSoundOn;
        sound.isMusicOn = dataSave.isMusicOn;
    }
}
