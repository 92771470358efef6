using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game.Scenes;

namespace Plumora.Game;

/// <summary>
/// Tells the player what happened to their progress: a damaged save that was restored or kept
/// aside, and saves that fail (read-only folder, full disk). Lives for the whole run on its own
/// canvas above every scene; one message at a time, for a few seconds or until tapped.
/// </summary>
public sealed class PlayerNotice : Component
{
    public const int SortingOrder = 9000;
    public const float ShowSeconds = 6f;
    public const string CannotSavePrefix = "Progress cannot be saved: ";
    public const string SavingAgain = "Progress is being saved again.";
    private const int WrapWidth = 34;

    private static readonly WorldLocal<PlayerNotice?> current = new();
    private static readonly WorldLocal<List<string>> pending = new(static () => new());
    private static readonly WorldLocal<List<string>> posted = new(static () => new());
    private static readonly WorldLocal<List<string>> shown = new(static () => new());

    public static PlayerNotice? instance { get => current.Value; set => current.Value = value; }

    /// <summary>Every message posted in this run, oldest first (tests and tools read it).</summary>
    public static IReadOnlyList<string> Posted => posted.Value;

    /// <summary>Every message that reached the screen in this run, oldest first.</summary>
    public static IReadOnlyList<string> Shown => shown.Value;

    public GameObject panel = null!;
    public UIText tMessage = null!;

    private float shownFor;
    private int seenFailedSaves;
    private int seenGoodSaves;
    private bool savesFailing;

    /// <summary>The message on screen now, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>Queues a message; the same text already on screen or waiting is not queued twice.</summary>
    public static void Post(string message)
    {
        if (instance?.Showing == message || pending.Value.Contains(message)) return;
        Log.Info("Notice: " + message);
        pending.Value.Add(message);
        posted.Value.Add(message);
    }

    /// <summary>The message for saves that fail, built from the store's reason.</summary>
    public static string CannotSave(string reason) => CannotSavePrefix + reason + ".";

    /// <summary>
    /// At start-up: when the data folder does not take writes, says so once. A save that has
    /// already failed this run has said it.
    /// </summary>
    public static void CheckSaving()
    {
        var store = Prefs.Current;
        if (store.FailedSaves > 0) return;
        string? fault = store.CheckWritable();
        if (fault == null) return;
        Post(CannotSave(fault));
        instance?.MarkFailing(store);
    }

    /// <summary>Makes the run's notice, kept across scenes; replaces any earlier one.</summary>
    public static PlayerNotice Create()
    {
        if (instance != null && !instance.IsDestroyed) GameObject.Destroy(instance.GameObject);
        pending.Value.Clear();
        posted.Value.Clear();
        shown.Value.Clear();
        var root = new GameObject("PlayerNotice");
        SceneManager.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var notice = root.AddComponent<PlayerNotice>();

        var box = SceneKit.Image(root.Transform, "NoticePanel", "panel_dialog", new Vector2(0, 470), new Vector2(660, 240));
        notice.panel = box.GameObject;
        notice.tMessage = SceneKit.Text(box.Transform, "tNotice", "", Vector2.Zero, new Vector2(600, 200), 30);
        // A tap on the panel puts it away at once.
        var button = box.GameObject.AddComponent<UIButton>();
        button.Size = box.Size;
        button.OnClick += notice.Dismiss;
        notice.panel.SetActive(false);
        return notice;
    }

    protected override void Awake()
    {
        instance = this;
        seenFailedSaves = Prefs.Current.FailedSaves;
        seenGoodSaves = Prefs.Current.GoodSaves;
    }

    private void MarkFailing(PreferenceStore store)
    {
        savesFailing = true;
        seenGoodSaves = store.GoodSaves;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        WatchSaves();
        if (Showing != null)
        {
            shownFor += Time.UnscaledDeltaTime;
            if (shownFor >= ShowSeconds) Dismiss();
            return;
        }
        if (pending.Value.Count == 0) return;
        Showing = pending.Value[0];
        pending.Value.RemoveAt(0);
        shownFor = 0;
        shown.Value.Add(Showing);
        tMessage.Text = SceneKit.Wrap(Showing, WrapWidth);
        panel.SetActive(true);
    }

    /// <summary>Every failed save is told (never claimed as saved); the first good one after is told too.</summary>
    private void WatchSaves()
    {
        var store = Prefs.Current;
        if (store.FailedSaves != seenFailedSaves)
        {
            seenFailedSaves = store.FailedSaves;
            if (store.SaveFault is { } fault)
            {
                MarkFailing(store);
                Post(CannotSave(fault));
            }
        }
        else if (savesFailing && store.GoodSaves != seenGoodSaves)
        {
            savesFailing = false;
            Post(SavingAgain);
        }
    }

    public void Dismiss()
    {
        Showing = null;
        panel.SetActive(false);
    }
}
