/*
 * Exercises a single-line input field through simulated typing, key presses, pasting and taps. Rig
 * places the field above a button, which gives a test somewhere else to tap, and returns a host
 * the test must dispose. Most tests depend on focus: text reaches the field after a tap on it or a
 * call to Focus, and stops when focus is lost. KeyLog stands in for game code, showing which keys
 * get past the field.
 */
using System.Numerics;

namespace Plumora.Engine.Tests.UI;

public class TextFieldTests
{
    private sealed class KeyLog : Component
    {
        public readonly List<Key> Seen = new();

        protected internal override void Update()
        {
            // Records presses as game code would see them, limited to the three keys the test
            // cares about.
            foreach (var k in new[] { Key.U, Key.Escape, Key.Backspace })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    private static (HeadlessHost host, UIInputField field, UIButton other) Rig(int limit = 0)
    {
        var host = new HeadlessHost(seed: 7);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Field", canvas.Transform);
        go.Transform.LocalPosition = new Vector2(0, 100);
        var field = go.AddComponent<UIInputField>();
        field.Size = new Vector2(400, 60);
        field.CharacterLimit = limit;
        var b = new GameObject("Other", canvas.Transform);
        b.Transform.LocalPosition = new Vector2(0, -300);
        var other = b.AddComponent<UIButton>();
        host.Step();
        return (host, field, other);
    }

    [Fact]
    public void TypingGoesToTheTappedFieldOnlyAndEditsAtTheCaret()
    {
        var (host, field, _) = Rig();
        using var __ = host;
        // Nothing has focus yet, so this text is discarded rather than kept for the next focused
        // field.
        host.TypeText("lost");
        Assert.Equal("", field.Text);

        host.TapCanvas(new Vector2(0, 100));
        Assert.True(field.IsFocused);
        host.TypeText("Hllo");
        // Three steps left take the caret from 4 to 1, so the "e" lands between "H" and "llo".
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.TypeText("e");
        Assert.Equal("Hello", field.Text);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        // Backspace at the end removed the "o" and Delete at the start removed the "H"; the caret
        // is now at 0.
        Assert.Equal("ell", field.Text);

        // Letters and Backspace typed into the field are not the game's keys; tapping elsewhere ends the typing,
        // and Backspace is the back key again.
        var keys = new GameObject("keys").AddComponent<KeyLog>();
        host.Step();
        host.PressKey(Key.U);
        host.PressKey(Key.Backspace);
        // The focused field keeps both keys to itself. With the caret at 0, Backspace also has
        // nothing to remove, so the text is still "ell" at the end.
        Assert.Empty(keys.Seen);
        host.TapCanvas(new Vector2(0, -300));
        Assert.False(field.IsFocused);
        host.PressKey(Key.Backspace);
        // Without a focused field, Backspace reaches the game as Escape and is not reported as
        // Backspace too.
        Assert.Equal(new[] { Key.Escape }, keys.Seen);
        Assert.Equal("ell", field.Text);
    }

    [Theory]
    [InlineData("abc\u0007def", "abcdef")]            // control characters dropped
    [InlineData("line one\r\nline two\tend", "line one line two end")]
    [InlineData("a\u202Eb", "ab")]                    // a right-to-left override is a format character
    [InlineData("Cái này là text", "Cái này là text")]
    [InlineData("smile 😀!", "smile 😀!")]
    public void PastedTextIsCleanedToOneLine(string clipboard, string expected)
    {
        var (host, field, _) = Rig();
        using var __ = host;
        field.Focus();
        host.Paste(clipboard);
        // A carriage return and line feed pair yields one space, not two, and a tab yields one.
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void LimitCutsTypingAndPasteWithoutSplittingASurrogatePair()
    {
        var (host, field, _) = Rig(limit: 6);
        using var __ = host;
        field.Focus();
        host.Paste("abcde😀xyz");
        // The limit counts UTF-16 units: five letters plus the emoji's two would make 7, over 6.
        // The paste ends before the emoji, and "xyz" is not used to fill the last place.
        Assert.Equal("abcde", field.Text);
        host.TypeText("f");
        host.TypeText("g");
        Assert.Equal("abcdef", field.Text);
        host.PressKey(Key.Backspace);
        host.Paste("😀");
        // Again 5 + 2 exceeds 6, so the whole emoji is refused; after one more Backspace, 4 + 2
        // fits exactly.
        Assert.Equal("abcde", field.Text);
        host.PressKey(Key.Backspace);
        host.Paste("😀");
        Assert.Equal("abcd😀", field.Text);
        host.PressKey(Key.Backspace);
        Assert.Equal("abcd", field.Text);
        // One Backspace removed both halves of the pair, and the caret moved back by two with it.
        Assert.Equal(4, field.CaretIndex);
    }

    [Fact]
    public void FieldRefusesWhatTheFontCannotDraw()
    {
        var (host, field, _) = Rig();
        using var __ = host;
        // Replaces the font check: "é" is 0xE9 and passes, while the two Chinese characters lie
        // above 0x250. The spaces around them stay, hence the double space in the result.
        host.World.Input.CanDrawCodepoint = c => c < 0x250;
        field.Focus();
        host.TypeText("né 中文 ok");
        Assert.Equal("né  ok", field.Text);
    }

    [Fact]
    public void EnterSubmitsAndAHiddenFieldLosesTheTyping()
    {
        var (host, field, _) = Rig();
        using var __ = host;
        string? sent = null;
        field.OnSubmit += t => sent = t;
        field.Focus();
        host.TypeText("hi");
        host.PressKey(Key.Enter);
        Assert.Equal("hi", sent);
        field.GameObject.SetActive(false);
        host.TypeText("more");
        field.GameObject.SetActive(true);
        // Hiding the field ends its focus, and showing it again does not bring focus back, so
        // "more" is lost.
        Assert.False(field.IsFocused);
        Assert.Equal("hi", field.Text);
    }
}
