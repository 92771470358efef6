namespace Plumora.Engine;

/// <summary>Named states switched by boolean parameters, as the game's animated widgets use them.</summary>
public sealed class Animator : Component
{
    private readonly List<string> states = new();
    private readonly List<(string from, string to, string param, bool value)> transitions = new();
    private readonly Dictionary<string, bool> bools = new();

    public string CurrentState { get; private set; } = "";

    private double stateStart;

    /// <summary>Game time spent in the current state (read from the clock, so animators cost nothing per frame).</summary>
    public float StateTime => (float)(Time.Elapsed - stateStart);

    public event Action<string>? StateChanged;

    public void AddState(string name)
    {
        if (!states.Contains(name)) states.Add(name);
        if (CurrentState.Length == 0) CurrentState = name;
    }

    /// <summary>From "*" means from any state.</summary>
    public void AddTransition(string from, string to, string param, bool value) => transitions.Add((from, to, param, value));

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        Evaluate();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void Play(string state)
    {
        if (!states.Contains(state)) AddState(state);
        stateStart = Time.Elapsed;
        if (CurrentState == state) return;
        CurrentState = state;
        StateChanged?.Invoke(state);
    }

    private void Evaluate()
    {
        foreach (var (from, to, param, value) in transitions)
        {
            if ((from == "*" || from == CurrentState) && to != CurrentState && GetBool(param) == value)
            {
                Play(to);
                return;
            }
        }
    }

}

/// <summary>
/// Stands in for a skeletal animation runtime: named animations with durations on tracks, queued
/// animations and skins. The host draws the character from the current animation and its time.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private sealed class Track
    {
        public string Name = "";
        public bool Loop;
        public float Time;
        public readonly Queue<(string name, bool loop, float delay)> Queue = new();
    }

    private readonly Dictionary<string, float> durations = new();
    private readonly Dictionary<int, Track> tracks = new();

    public string Skin { get; private set; } = "default";

    /// <summary>The art key of this character (the host paints and poses it).</summary>
    public string Character { get; set; } = "";

    /// <summary>Drawn size in world units, and where it sorts among sprites.</summary>
    public System.Numerics.Vector2 Size { get; set; } = System.Numerics.Vector2.One;

    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    public long DrawOrder => Order;

    public void AddAnimation(string name, float duration) => durations[name] = duration;

    public bool HasAnimation(string name) => durations.ContainsKey(name);

    /// <summary>Duration in seconds, or 0 for an unknown animation.</summary>
    public float FindAnimationDuration(string name) => durations.TryGetValue(name, out var d) ? d : 0f;

    public void SetSkin(string name) => Skin = name;

    public void SetAnimation(int track, string name, bool loop)
    {
        if (!durations.ContainsKey(name)) Log.Error($"Skeleton {GameObject.Name}: no animation \"{name}\"");
        var t = GetTrack(track);
        t.Name = name;
        t.Loop = loop;
        t.Time = 0;
        t.Queue.Clear();
    }

    /// <summary>Plays after what the track plays now has ended (plus delay).</summary>
    public void QueueAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var t = GetTrack(track);
        if (t.Name.Length == 0) { SetAnimation(track, name, loop); return; }
        t.Queue.Enqueue((name, loop, delay));
    }

    public string CurrentAnimation(int track) => tracks.TryGetValue(track, out var t) ? t.Name : "";

    public float TrackTime(int track) => tracks.TryGetValue(track, out var t) ? t.Time : 0f;

    /// <summary>The animation the character shows: the highest track that plays something.</summary>
    public (string name, float time) Showing
    {
        get
        {
            int best = int.MinValue;
            (string, float) result = ("", 0f);
            foreach (var (i, t) in tracks)
                if (t.Name.Length > 0 && i > best) { best = i; result = (t.Name, t.Time); }
            return result;
        }
    }

    private Track GetTrack(int i)
    {
        if (!tracks.TryGetValue(i, out var t)) tracks[i] = t = new Track();
        return t;
    }

    protected internal override void Update()
    {
        foreach (var t in tracks.Values)
        {
            if (t.Name.Length == 0) continue;
            t.Time += Time.DeltaTime;
            float d = FindAnimationDuration(t.Name);
            if (t.Queue.Count > 0)
            {
                var (name, loop, delay) = t.Queue.Peek();
                if (t.Time >= d + delay)
                {
                    t.Queue.Dequeue();
                    t.Name = name;
                    t.Loop = loop;
                    t.Time = 0;
                }
            }
            else if (t.Loop && d > 0 && t.Time >= d) t.Time -= d;
        }
    }
}
