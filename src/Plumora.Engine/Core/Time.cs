namespace Plumora.Engine;

/// <summary>
/// Frame time of the running game. Game time follows the time scale (0 pauses it); real time
/// always runs.
/// </summary>
public static class Time
{
    private static TimeState S => GameWorld.Current.TimeState;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }

    public static int FrameCount => S.FrameCount;

    /// <summary>Game time since start, in seconds.</summary>
    public static double Elapsed => S.Elapsed;

    public static double RealtimeSinceStartup => S.Realtime;

    /// <summary>Frames a second the game asks its host for; 0 leaves it to the host.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = Math.Max(0, value);
    }

    /// <summary>
    /// Fixed frames run per drawn frame: 1 normally; a game hurrying through a show sets more, and the
    /// host then runs that many frames of <see cref="GameWorld.HurryFrameTime"/> before it draws.
    /// </summary>
    public static int FramesPerDraw
    {
        get => GameWorld.Current.FramesPerDraw;
        set => GameWorld.Current.FramesPerDraw = Math.Max(1, value);
    }
}

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public double Elapsed;
    public double Realtime;
    public int TargetFrameRate;

    public void Advance(float realDt)
    {
        UnscaledDeltaTime = realDt;
        DeltaTime = realDt * TimeScale;
        Elapsed += DeltaTime;
        Realtime += realDt;
        FrameCount++;
    }
}
