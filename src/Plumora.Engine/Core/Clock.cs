namespace Plumora.Engine;

/// <summary>The local date and time as the game sees it. Tests and tools replace it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's own clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place allowed to read the real clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>Static access to the current clock; the lives clock and the daily reward read it.</summary>
public static class Clock
{
    [ThreadStatic] private static IClock? current;

    public static IClock Current
    {
        get => current ??= new SystemClock();
        set => current = value;
    }

    public static DateTime Now => Current.Now;
    public static DateTime UtcNow => Current.Now.ToUniversalTime();
}
