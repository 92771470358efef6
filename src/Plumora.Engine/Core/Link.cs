namespace Plumora.Engine;

/// <summary>A hook between subsystems, as seen by a check of what a scene needs.</summary>
public interface ILink
{
    /// <summary>"Holder.Member", e.g. "BoardLinks.MakeFish".</summary>
    string Name { get; }

    /// <summary>Whether the part that owns it has set it in the game current on this thread.</summary>
    bool IsSet { get; }
}

/// <summary>
/// A hook that the part owning it sets in each game, such as the board asking the tutorial whether a swap
/// may go. Reading one that nothing set logs an error naming it (once per game) and runs its stand-in,
/// so a missing owner shows in the log, and tests fail on it, instead of passing silently.
/// </summary>
public sealed class Link<T> : ILink where T : class
{
    private sealed class State
    {
        public T? Value;
        public bool Reported;
    }

    private readonly WorldLocal<State> state = new(static () => new State());
    private readonly T unset;

    /// <param name="name">"Holder.Member", as code reads it.</param>
    /// <param name="unset">What runs, after the error, when nothing set the link.</param>
    public Link(string name, T unset)
    {
        Name = name;
        this.unset = unset;
    }

    public string Name { get; }

    public bool IsSet => state.Value.Value != null;

    public T Value
    {
        get
        {
            var s = state.Value;
            if (s.Value != null) return s.Value;
            if (!s.Reported)
            {
                s.Reported = true;
                Log.Error(Name + " is not set: nothing in this scene owns it");
            }
            return unset;
        }
        set => state.Value.Value = value;
    }

    /// <summary>Back to unset (a test that takes a part away).</summary>
    public void Clear()
    {
        var s = state.Value;
        s.Value = null;
        s.Reported = false;
    }

    public override string ToString() => Name;
}

/// <summary>Checks of the links a scene needs.</summary>
public static class Links
{
    /// <summary>Names of the links of <paramref name="needed"/> that are not set in the current game.</summary>
    public static List<string> Missing(IEnumerable<ILink> needed)
    {
        var missing = new List<string>();
        foreach (var l in needed)
            if (!l.IsSet) missing.Add(l.Name);
        return missing;
    }

    /// <summary>Logs an error for each link of <paramref name="needed"/> that the built scene left unset.</summary>
    public static void Require(string scene, IEnumerable<ILink> needed)
    {
        foreach (var name in Missing(needed))
            Log.Error(scene + ": link " + name + " is not set");
    }
}
