using System.Numerics;
using Plumora.Engine;
using Plumora.Game;
using Plumora.Game.Scenes;

namespace Plumora.Game.Tests.Map;

public sealed class MapCameraTests : MapFixture
{
    // The left edge of the screen, half way down: open map, clear of the path and the counters.
    private static readonly Vector2 EmptyMap = new(20, 640);

    [Fact]
    public void Map_fills_the_screen_width_and_the_camera_starts_at_the_current_level()
    {
        Save.levelMax = 60;
        OpenMap();

        var map = GameObject.Find("Map")!;
        float width = MapLayout.SectionWidth * map.Transform.LocalScale.X;
        Assert.Equal(2 * MapScene.OrthographicSize * 720f / 1280f, width, 3);
        float top = MapLayout.SectionCount * MapLayout.SectionHeight * map.Transform.LocalScale.Y;
        Assert.Equal(0, Camera.boundary.minY);
        Assert.Equal(top, Camera.boundary.maxY, 3);
        Assert.Equal(Button(60).Transform.Position.Y, Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Dragging_scrolls_the_map_within_its_boundary()
    {
        Save.levelMax = 1;
        OpenMap();
        Assert.Equal(new Vector2(0, 6), Camera.Transform.Position);

        // Finger down the screen: the map follows it and the camera climbs, one to one.
        DragScreen(EmptyMap, EmptyMap + new Vector2(0, 400));
        Host.RunSeconds(1);
        float ortho = MapScene.OrthographicSize;
        Assert.Equal(6 + 400 * ortho / 1280f * 2, Camera.Transform.Position.Y, 2);

        // Far past the bottom: held at the first screen.
        DragScreen(EmptyMap, EmptyMap - new Vector2(0, 3000));
        Host.RunSeconds(1);
        Assert.Equal(ortho, Camera.Transform.Position.Y, 2);

        // Far past the top: held a half view below the top of the map.
        for (int i = 0; i < 25; i++) DragScreen(EmptyMap - new Vector2(0, 600), EmptyMap + new Vector2(0, 600));
        Host.RunSeconds(1);
        Assert.Equal(Camera.boundary.maxY - ortho, Camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_closed_barrier_stops_the_scroll_and_a_press_on_a_level_does_not_drag()
    {
        AddBarrier(10, 25);
        Save.levelMax = 5;
        OpenMap();
        float barrierY = GameManager.minBarrierBlocker!.Transform.Position.Y;

        for (int i = 0; i < 4; i++) DragScreen(EmptyMap - new Vector2(0, 600), EmptyMap + new Vector2(0, 600));
        Host.RunSeconds(1);
        Assert.Equal(barrierY + 6 - MapScene.OrthographicSize, Camera.Transform.Position.Y, 2);

        float y = Camera.Transform.Position.Y;
        var onButton = Camera.cam.WorldToScreen(Button(5).Transform.Position);
        DragScreen(onButton, onButton + new Vector2(0, -500));
        Host.RunSeconds(0.5f);
        Assert.Equal(y, Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_last_level_can_be_brought_clear_of_the_counters_and_side_buttons()
    {
        Save.levelMax = GameManager.LevelCount;
        GiveStars(GameManager.LevelCount, 3 * GameManager.LevelCount);
        OpenMap();
        for (int i = 0; i < 25; i++) DragScreen(EmptyMap - new Vector2(0, 600), EmptyMap + new Vector2(0, 600));
        Host.RunSeconds(1);

        // The right-hand column of map buttons reaches down to canvas y 242; the top counters sit far above it.
        var last = Canvas.ScreenToCanvas(Camera.cam.WorldToScreen(Button(GameManager.LevelCount).Transform.Position));
        Assert.True(last.Y < 150, $"level {GameManager.LevelCount} at canvas y {last.Y}, under the counters");
        Assert.True(Button(GameManager.LevelCount).GameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_last_level_is_won_the_map_opens_on_it_with_the_avatar_there()
    {
        // The win of the last level raises levelMax one past it: there is no button for that.
        Save.levelMax = GameManager.LevelCount + 1;
        GiveStars(GameManager.LevelCount, 3 * GameManager.LevelCount);
        GameManager.isOpenNextLevel = true;
        OpenMap();
        Host.RunSeconds(3);

        var last = Button(GameManager.LevelCount).Transform.Position;
        float top = Camera.boundary.maxY - MapScene.OrthographicSize;
        Assert.Equal(Math.Clamp(last.Y, 0, top), Camera.Transform.Position.Y, 2);
        Assert.Equal(last + new Vector2(0, 1), Map.avata.Transform.Position);
        Assert.Equal(0, Host.Log.ErrorCount);
    }

    [Fact]
    public void Nothing_scrolls_while_a_popup_pauses_the_map()
    {
        Save.levelMax = 1;
        OpenMap();
        Map.ShowMissionPopup();
        DragScreen(EmptyMap, EmptyMap + new Vector2(0, 400));
        Host.RunSeconds(0.5f);
        Assert.Equal(6, Camera.Transform.Position.Y, 3);
    }
}
