using System.Numerics;
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Scenes;
using Plumora.Game.Tests.Services;

namespace Plumora.Game.Tests.Map;

/// <summary>A headless game with a fresh save record, the map scene registered and an empty play scene.</summary>
public abstract class MapFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly ManualClock Clock = new(new DateTime(2024, 5, 17, 14, 30, 0));
    protected readonly TestHub Services;

    protected MapFixture()
    {
        Host = new HeadlessHost(seed: 1);
        Plumora.Engine.Clock.Current = Clock;
        Services = TestHub.Start();
        GameManager.LoadData();
        Host.World.Scenes.Register(MapScene.Name, MapScene.Build);
        Host.World.Scenes.Register(SelectLevelPopupControl.PlayScene, static () => { });
    }

    protected static DataSaveModule Save => GameManager.dataSave;
    protected static SelectLevelControl Map => SelectLevelControl.instance!;

    /// <summary>Stars of levels 1..lastLevel adding up to total, three to a level from the first.</summary>
    protected static void GiveStars(int lastLevel, int total)
    {
        for (int level = 1; level <= lastLevel; level++)
        {
            int s = Math.Min(3, total);
            Save.listStages[level].star = s;
            total -= s;
        }
        Assert.Equal(0, total);
    }

    protected static void AddBarrier(int level, int star) =>
        GameManager.mapBlockerDic[level] = new MapBlockerModule { level = level, star = star };

    /// <summary>Loads the map and runs its start-up: buttons, barriers and hiding are done after this.</summary>
    protected void OpenMap()
    {
        SceneManager.LoadScene(MapScene.Name);
        Host.RunFrames(6);
        Assert.NotNull(SelectLevelControl.instance);
    }

    /// <summary>A level button, hidden or not.</summary>
    protected LevelBtn Button(int level)
    {
        foreach (var o in Host.World.Objects)
            if (!o.IsDestroyed && o.GetComponent<LevelBtn>() is { } b && b.level == level) return b;
        throw new InvalidOperationException("No button for level " + level);
    }

    protected List<BarrierBlocker> Barriers() =>
        Host.World.Objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<BarrierBlocker>()).OfType<BarrierBlocker>().ToList();

    protected WorldCameraBehaviour Camera => WorldCameraBehaviour.instance!;

    protected void Tap(LevelBtn button)
    {
        Host.PressWorld(button.Transform.Position);
        Host.Release();
    }

    /// <summary>Drags the pointer in screen pixels from one point to another in a few moves.</summary>
    protected void DragScreen(Vector2 from, Vector2 to, int moves = 4)
    {
        Host.World.Input.QueuePointerDown(from);
        Host.Step();
        for (int i = 1; i <= moves; i++)
        {
            Host.World.Input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)moves));
            Host.Step();
        }
        Host.World.Input.QueuePointerUp(to);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Plumora.Engine.Clock.Current = new SystemClock();
        Prefs.Current = PreferenceStore.InMemory();
        GC.SuppressFinalize(this);
    }
}
