using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Brings the game to one screen for a screenshot (the desktop's --show): "lives" opens the lives popup
/// on the map, "rate" the rating dialog over a level with Rate pressed (the build has no store page, so
/// the dialog says so), "booster-tutorial" plays a level's tutorial as a
/// player would up to its first booster step, "win-show" skips a level to its win show (the moves left
/// turn into bombs under the "Tap to hurry" line). Use it with a scratch data folder.
/// </summary>
public sealed class Showcase : Component
{
    public static readonly string[] Names = { "lives", "rate", "booster-tutorial", "win-show" };

    public string show = "";
    private bool done;
    private int quiet;

    public static void Start(string name)
    {
        var go = new GameObject("Showcase");
        SceneManager.DontDestroyOnLoad(go);
        go.AddComponent<Showcase>().show = name;
    }

    protected override void Update()
    {
        if (done) return;
        switch (show)
        {
            case "lives":
                if (LoadSceneFading.instance?.loadSceneRoutine != null) return;
                // A scratch data folder starts on the title, whose Play leads a new player into level 1, not the map.
                if (SelectLevelControl.instance == null && Scenes.HomeControl.instance != null)
                {
                    LoadSceneFading.LoadScene(Scenes.GameScenes.SelectLevel);
                    return;
                }
                if (SelectLevelControl.instance is not { } map || Time.TimeScale != 1f) return;
                if (GameManager.dataSave is { } save && save._heart >= GameManager.heartMax)
                {
                    // Show the clock running: one life short, the next due in a while (not saved).
                    save._heart = GameManager.heartMax - 1;
                    save.nextTimeAddHeart = Clock.Now.AddSeconds(754).Ticks;
                }
                map.ShowGetMoreHeartPopup();
                done = true;
                break;
            case "rate":
                if (LevelControl.instance is not { ratePopup: { } rate } || !Ready()) return;
                if (!rate.ActiveSelf) rate.SetActive(true);
                else if (quiet > 90)
                {
                    rate.GetComponent<RateControl>()?.Rate();
                    done = true;
                }
                break;
            case "booster-tutorial":
                FollowTutorial();
                break;
            case "win-show":
                if (LevelControl.instance is not { } lc || !Ready()) return;
                TutorialManager.instance?.StopTutorial();
                lc.SetWin();
                done = true;
                break;
            default:
                done = true;
                break;
        }
    }

    private bool Ready()
    {
        var gc = GameplayControl.instance;
        if (gc == null || !gc.isBoardBuilt || !gc.isGameStarted || gc.IsBusy || BoardLinks.IsNoticeShowing)
        {
            quiet = 0;
            return false;
        }
        return ++quiet > 30;
    }

    private void FollowTutorial()
    {
        if (TutorialManager.instance is not { } tm || !Ready()) return;
        if (tm.ShownButton != null)
        {
            done = true; // the booster step is on screen: the picture to take
            return;
        }
        if (tm.ShownSwap is { } pair && GameplayControl.instance is { } gc)
        {
            gc.Swap(gc.Grids[pair.to.x, pair.to.y]!, gc.Grids[pair.from.x, pair.from.y]!, true);
            quiet = 0;
        }
        else if (tm.WaitsForTap)
        {
            var input = GameWorld.Current.Input;
            var at = new Vector2(Screen.Width / 2f, 10f);
            input.QueuePointerDown(at);
            input.QueuePointerUp(at);
            quiet = 0;
        }
        else if (tm.generateTutorial is not { IsRunning: true } && !tm.isShowingTutorial && quiet > 600)
        {
            Log.Info("Showcase: the level has no booster tutorial");
            done = true;
        }
    }
}
