using System.Collections;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>
/// The one way to change scene after the splash: fades a black overlay in, loads the scene, fades
/// it out again. Lives for the whole run, with its overlay on a canvas above every scene.
/// </summary>
public sealed class LoadSceneFading : Component
{
    public const int OverlaySortingOrder = 10000;

    private static readonly WorldLocal<LoadSceneFading?> current = new();
    public static LoadSceneFading? instance { get => current.Value; set => current.Value = value; }

    public Fading fading = null!;

    /// <summary>Set for the frame in which a change was asked for; a second call then is ignored.</summary>
    public RoutineHandle? loadSceneRoutine;

    /// <summary>Makes the run's fading loader, kept across scenes; replaces any earlier one.</summary>
    public static LoadSceneFading Create()
    {
        if (instance != null && !instance.IsDestroyed) GameObject.Destroy(instance.GameObject);
        var root = new GameObject("LoadSceneFading");
        SceneManager.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = OverlaySortingOrder;

        var overlay = new GameObject("FadeOverlay", root.Transform);
        var image = overlay.AddComponent<UIImage>();
        // Any opaque picture tinted black gives a black screen; oversized so no letterbox edge shows.
        image.Sprite = SpriteCatalog.Find("bg_loading");
        image.Size = Canvas.ReferenceSize * 2;
        image.Color = Color.Black.WithAlpha(0);
        // While shown it swallows taps, so the scene being left gets no more input.
        image.RaycastTarget = true;
        var anim = overlay.AddComponent<Animator>();
        anim.AddState("Idle");
        anim.AddState("SwitchScene");
        anim.AddState("FadeOut");
        overlay.SetActive(false);

        var fading = root.AddComponent<Fading>();
        fading.fadeAnim = anim;
        fading.overlay = image;
        var loader = root.AddComponent<LoadSceneFading>();
        loader.fading = fading;
        return loader;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void LoadScene(string sceneName)
    {
        var loader = instance;
        if (loader == null || loader.IsDestroyed)
        {
            Log.Info("LoadSceneFading: no fading loader yet, making one");
            loader = Create();
        }
        loader.Load(sceneName);
    }

    private void Load(string sceneName)
    {
        if (loadSceneRoutine is { IsRunning: true })
        {
            Log.Info("LoadSceneFading: " + sceneName + " ignored, a scene change was asked for this frame");
            return;
        }
        // Until the new scene is in, a second request would race the first one's load.
        if (fading.IsLoading)
        {
            Log.Info("LoadSceneFading: " + sceneName + " ignored, " + fading.SceneName + " is loading");
            return;
        }
        loadSceneRoutine = StartRoutine(LoadSceneRoutine(sceneName), "LoadSceneFading.LoadScene");
    }

    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        fading.alpha = 0;
        fading.BeginFade(0, sceneName);
        yield return null;
        loadSceneRoutine = null;
    }
}

/// <summary>The fade overlay: in, load, out.</summary>
public sealed class Fading : Component
{
    public const float FadeSeconds = 0.5f;

    // A scene load of this engine takes a few frames; far past that, something is wrong.
    public const int MaxLoadFrames = 600;

    private static readonly WorldLocal<Fading?> current = new();
    public static Fading? instance { get => current.Value; set => current.Value = value; }

    public Animator fadeAnim = null!;
    public UIImage overlay = null!;
    public float fadeSpeed = 0.5f;
    public int fadeDir = -1;
    public float alpha;

    private RoutineHandle? fadeRoutine;

    /// <summary>True from the start of a fade until its scene has been activated.</summary>
    public bool IsLoading { get; private set; }

    public string SceneName { get; private set; } = "";

    /// <summary>True while the overlay is shown.</summary>
    public bool IsFading => fadeRoutine is { IsRunning: true };

    protected override void Awake()
    {
        instance = this;
        GameWorld.Current.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start()
    {
        Time.TimeScale = 1;
        alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (GameWorld.HasCurrent) GameWorld.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }

    // Every new scene starts unpaused, whoever paused the last one.
    private void OnSceneLoaded(string name) => Time.TimeScale = 1;

    public float BeginFade(int direction, string sceneName)
    {
        fadeDir = direction;
        // Only a fade that is already fading out can be here: let the new one take over.
        StopRoutine(fadeRoutine);
        SceneName = sceneName;
        IsLoading = true;
        fadeRoutine = StartRoutine(FadeRoutine(sceneName), "Fading.BeginFade");
        return fadeSpeed;
    }

    private IEnumerator FadeRoutine(string sceneName)
    {
        overlay.GameObject.SetActive(true);
        ShowAlpha();
        fadeAnim.Play("SwitchScene");
        // Real time: a pause left on by the caller must not freeze the game behind a black screen.
        yield return Fade(1f);

        if (!GameWorld.Current.Scenes.IsRegistered(sceneName))
        {
            Log.Error("Loi LoadSceneFading: there is no scene \"" + sceneName + "\"");
        }
        else
        {
            var load = SceneManager.LoadSceneAsync(sceneName);
            int frames = 0;
            while (!load.IsDone && frames++ < MaxLoadFrames) yield return null;
            if (!load.IsDone) Log.Error("Loi LoadSceneFading: scene \"" + sceneName + "\" did not load");
        }
        IsLoading = false;

        fadeAnim.Play("FadeOut");
        yield return Fade(0f);
        overlay.GameObject.SetActive(false);
        fadeAnim.Play("Idle");
        fadeRoutine = null;
    }

    private IEnumerator Fade(float to)
    {
        float from = alpha;
        for (float t = 0; t < FadeSeconds; t += Time.UnscaledDeltaTime)
        {
            alpha = from + (to - from) * (t / FadeSeconds);
            ShowAlpha();
            yield return null;
        }
        alpha = to;
        ShowAlpha();
    }

    private void ShowAlpha() => overlay.Color = Color.Black.WithAlpha(Math.Clamp(alpha, 0f, 1f));
}
