using System.Globalization;
using System.Text;

namespace Plumora.Engine;

/// <summary>
/// A single-line text field. A tap gives it the typing; characters come from the host's character queue,
/// the editing keys move the caret and delete, and a paste inserts the clipboard's text. Newlines and tabs
/// become spaces; control and format characters, and what the font cannot draw, are refused. The text never
/// grows past <see cref="CharacterLimit"/> (UTF-16 units; 0 = no limit).
/// </summary>
public sealed class UIInputField : UIRect
{
    private string text = "";
    private int caret;

    public UIInputField() => RaycastTarget = true;

    public string Text
    {
        get => text;
        set
        {
            string clean = Clean(value ?? "", CharacterLimit > 0 ? CharacterLimit : int.MaxValue);
            if (clean == text) return;
            text = clean;
            caret = text.Length;
            Changed();
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 32;
    public Color TextColor { get; set; } = new(0.15f, 0.12f, 0.2f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.42f, 0.5f);
    public bool Interactable { get; set; } = true;

    /// <summary>Where typing goes, as an index into <see cref="Text"/>; always on a character boundary.</summary>
    public int CaretIndex
    {
        get => Math.Min(caret, text.Length);
        set
        {
            int c = Math.Clamp(value, 0, text.Length);
            if (c > 0 && c < text.Length && char.IsLowSurrogate(text[c])) c--;
            caret = c;
        }
    }

    public bool IsFocused => GameWorld.HasCurrent && GameWorld.Current.Input.Focused == this;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnSubmit;

    public void Focus()
    {
        if (Interactable) GameObject.World.Input.Focus(this);
    }

    public void Unfocus()
    {
        if (IsFocused) GameObject.World.Input.Focus(null);
    }

    internal override void PointerClicked() => Focus();

    internal void FocusChanged(bool focused)
    {
        if (focused) caret = text.Length;
    }

    protected internal override void OnDisable() => Unfocus();

    /// <summary>Inserts typed text at the caret, as much of it as fits.</summary>
    public void Insert(string typed)
    {
        int room = CharacterLimit > 0 ? CharacterLimit - text.Length : int.MaxValue;
        string add = Clean(typed, room);
        if (add.Length == 0) return;
        int at = CaretIndex;
        text = text.Insert(at, add);
        caret = at + add.Length;
        Changed();
    }

    public void Paste(string clipboard) => Insert(clipboard);

    public void Backspace()
    {
        int at = CaretIndex;
        if (at == 0) return;
        int n = at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? 2 : 1;
        text = text.Remove(at - n, n);
        caret = at - n;
        Changed();
    }

    public void DeleteForward()
    {
        int at = CaretIndex;
        if (at >= text.Length) return;
        int n = at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? 2 : 1;
        text = text.Remove(at, n);
        Changed();
    }

    public void MoveCaret(int direction)
    {
        int at = CaretIndex;
        if (direction < 0 && at > 0) CaretIndex = at - (at >= 2 && char.IsLowSurrogate(text[at - 1]) ? 2 : 1);
        else if (direction > 0 && at < text.Length) CaretIndex = at + (char.IsHighSurrogate(text[at]) && at + 1 < text.Length ? 2 : 1);
    }

    public void Submit()
    {
        try { OnSubmit?.Invoke(text); }
        catch (Exception ex) { Log.Exception("Input field " + GameObject.Name, ex); }
    }

    private void Changed()
    {
        try { OnValueChanged?.Invoke(text); }
        catch (Exception ex) { Log.Exception("Input field " + GameObject.Name, ex); }
    }

    /// <summary>Whether a field accepts a character: printable, and drawable when the host says what it can draw.</summary>
    public static bool Accepts(Rune r, Func<int, bool>? canDraw)
    {
        switch (Rune.GetUnicodeCategory(r))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
        }
        return canDraw == null || r.Value == ' ' || canDraw(r.Value);
    }

    private string Clean(string input, int room)
    {
        if (room <= 0 || input.Length == 0) return "";
        var canDraw = GameWorld.HasCurrent ? GameWorld.Current.Input.CanDrawCodepoint : null;
        var sb = new StringBuilder(Math.Min(input.Length, room));
        foreach (var r0 in input.Replace("\r\n", "\n").EnumerateRunes())
        {
            var r = r0.Value is '\n' or '\r' or '\t' ? new Rune(' ') : r0;
            if (!Accepts(r, canDraw)) continue;
            if (sb.Length + r.Utf16SequenceLength > room) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
