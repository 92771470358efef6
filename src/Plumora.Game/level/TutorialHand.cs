using System.Collections;
using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>The pointing hand of a tutorial step: presses, slides to the other cell, lets go, comes back.</summary>
public sealed class TutorialHand : Component
{
    public Sprite? sprClick;
    public Sprite? sprRelease;
    public SpriteRenderer? render;

    private RoutineHandle? loop;

    public static TutorialHand Create(Transform? parent = null)
    {
        var go = new GameObject("tutorialHand", parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = TutorialManager.HandOrder;
        var h = go.AddComponent<TutorialHand>();
        h.render = r;
        h.sprClick = SpriteCatalog.Find("hand_click");
        h.sprRelease = SpriteCatalog.Find("hand_release");
        r.Sprite = h.sprRelease;
        go.SetActive(false);
        return h;
    }

    /// <summary>Starts the loop between two world positions (the same position presses in place).</summary>
    public void Move(Vector2 startPos, Vector2 endPos)
    {
        StopRoutine(loop);
        Transform.Position = startPos;
        loop = StartRoutine(Loop(startPos, endPos), "TutorialHand");
    }

    private IEnumerator Loop(Vector2 start, Vector2 end)
    {
        // Hiding the hand stops this routine with it.
        while (GameObject.ActiveInHierarchy)
        {
            if (render != null) render.Sprite = sprClick;
            float t = 0f;
            while (t < 1f)
            {
                t = Math.Min(1f, t + 5f * Time.DeltaTime);
                Transform.Position = Vector2.Lerp(start, end, t);
                yield return null;
            }
            yield return Wait.Seconds(0.5f);
            if (render != null) render.Sprite = sprRelease;
            t = 0f;
            while (t < 1f)
            {
                t = Math.Min(1f, t + 2.5f * Time.DeltaTime);
                Transform.Position = Vector2.Lerp(end, start, t);
                yield return null;
            }
        }
    }
}
