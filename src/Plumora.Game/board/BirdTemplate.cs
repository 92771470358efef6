using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>Builds a piece: the piece object, its body picture with the eyes and overlay beneath it.</summary>
public static class BirdTemplate
{
    public static Bird Create(Transform parent, Vector2 localPosition)
    {
        var go = new GameObject("bird", parent);
        go.Transform.LocalPosition = localPosition;

        var bodyObj = new GameObject("body", go.Transform);
        var render = bodyObj.AddComponent<SpriteRenderer>();
        render.SortingOrder = 10;

        var eyeObj = new GameObject("eye", bodyObj.Transform);
        var eye = eyeObj.AddComponent<SpriteRenderer>();
        eye.SortingOrder = 11;

        var overlayObj = new GameObject("special", bodyObj.Transform);
        var overlay = overlayObj.AddComponent<SpriteRenderer>();
        overlay.SortingOrder = 9;
        overlay.Enabled = false;

        // The fields are set before AddComponent returns control to the setters that need them.
        var bird = go.AddComponent<Bird>();
        bird.body = bodyObj.Transform;
        bird.render = render;
        bird.eyeRender = eye;
        bird.specialRender = overlay;
        var ani = go.AddComponent<Animator>();
        ani.AddState("Idle");
        ani.AddState("Drop");
        ani.AddState("Hint");
        ani.AddTransition("Idle", "Hint", "Hint", true);
        ani.AddTransition("Hint", "Idle", "Hint", false);
        // Off until a hint look needs it, so idle pieces cost nothing per frame.
        ani.Enabled = false;
        bird.ani = ani;
        return bird;
    }
}
