using System.Collections;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>A short line shown for a few seconds of real time (dialogs often run with the game paused).</summary>
public static class TimedNote
{
    public const float Seconds = 2.5f;

    /// <summary>Shows the text on the note, replacing one still showing; returns the routine to keep.</summary>
    public static RoutineHandle? Show(Component owner, UIText? note, RoutineHandle? showing, string text)
    {
        if (note == null || !owner.GameObject.ActiveInHierarchy) return showing;
        owner.StopRoutine(showing);
        return owner.StartRoutine(Run(note, text), "Note");
    }

    private static IEnumerator Run(UIText note, string text)
    {
        note.Text = text;
        note.GameObject.SetActive(true);
        yield return Wait.Realtime(Seconds);
        note.GameObject.SetActive(false);
    }
}
