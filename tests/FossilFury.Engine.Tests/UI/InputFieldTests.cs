/*
 * Exercises InputField through simulated keys, typed text, pastes and taps, and checks the stored
 * text, its events and how it is drawn. Each test builds its own Field, which wires an input field
 * to a label and a placeholder and records three kinds of event in separate lists. Keys and text
 * reach the field only after Focus has tapped it. Pastes are set on the input and take effect in
 * the next Frame, while a modifier key stays down until the test releases it.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Holds one field in the middle of a 400 by 60 box at At, so the box spans x 300 to 700. The
    /// label is stretched over the box, which is why text positions in the tests count from x 300.
    /// </summary>
    private sealed class Field
    {
        public readonly UiFixture ui = new();
        public readonly InputField field;
        public readonly Text label;
        public readonly Text placeholder;
        public readonly List<string> changes = new(), ends = new(), submits = new();
        public static readonly Vector2 At = new(500, 500);

        public Field()
        {
            var bg = ui.ImageAt("Field", At, new Vector2(400, 60));
            field = bg.gameObject.AddComponent<InputField>();
            label = ui.world.CreateObject("Text", bg.transform).AddComponent<Text>();
            label.rectTransform.Stretch();
            label.raycastTarget = false;
            placeholder = ui.world.CreateObject("Placeholder", bg.transform).AddComponent<Text>();
            placeholder.rectTransform.Stretch();
            placeholder.text = "Enter name...";
            field.textComponent = label;
            field.placeholder = placeholder;
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            field.onSubmit.AddListener(submits.Add);
        }

        public void Focus() => ui.Tap(At);
    }

    [Fact]
    public void TypingEditingAndEndingAnEdit()
    {
        var f = new Field();
        f.ui.Type("abc");
        Assert.Equal("", f.field.text); // not focused yet

        f.Focus();
        Assert.True(f.field.isFocused);
        Assert.Equal(f.field.gameObject, f.ui.world.Ui.currentSelectedGameObject);
        f.ui.Type("Rex");
        f.ui.Type("y");
        Assert.Equal("Rexy", f.field.text);
        Assert.Equal("Rexy", f.label.text);
        Assert.False(f.placeholder.enabled);
        Assert.Equal(new[] { "R", "Re", "Rex", "Rexy" }, f.changes); // one change per character

        // Backspace turns "Rexy" into "Rex", two steps left put the caret after "R", and Delete
        // removes the "e" in front of it.
        f.ui.Press(Key.Backspace);
        f.ui.Press(Key.Left);
        f.ui.Press(Key.Left);
        f.ui.Press(Key.Delete);
        Assert.Equal("Rx", f.field.text);
        f.ui.Press(Key.Home);
        f.ui.Type("T-");
        f.ui.Press(Key.End);
        f.ui.Type("!");
        Assert.Equal("T-Rx!", f.field.text);
        Assert.Empty(f.ends);

        f.ui.Press(Key.Enter);
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "T-Rx!" }, f.submits);
        Assert.Equal(new[] { "T-Rx!" }, f.ends);

        // A press elsewhere ends the edit as well, without a submit.
        f.Focus();
        // The focusing tap at x 500 lies beyond the five letters, which end near x 380, so the
        // caret is at the end and "?" is appended.
        f.ui.Type("?");
        f.ui.Tap(new Vector2(1500, 900));
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "T-Rx!", "T-Rx!?" }, f.ends);
        Assert.Single(f.submits);
        Assert.Null(f.ui.world.Ui.currentSelectedGameObject);
    }

    /// <summary>
    /// One deletion comes with the first frame. The 36 frames after it must bring two to five more,
    /// which leaves 4 to 7 of the ten letters; the range leaves room for rounding of the repeat
    /// timing.
    /// </summary>
    [Fact]
    public void HeldBackspaceRepeats()
    {
        var f = new Field();
        f.Focus();
        f.ui.Type("abcdefghij");
        f.ui.Input.SetKey(Key.Backspace, true);
        f.ui.Frame();
        Assert.Equal("abcdefghi", f.field.text);
        for (int i = 0; i < 30; i++) f.ui.Frame(); // half a second: the repeat starts
        for (int i = 0; i < 6; i++) f.ui.Frame(); // then about one every 0.05 s
        f.ui.Input.SetKey(Key.Backspace, false);
        f.ui.Frame();
        Assert.InRange(f.field.text.Length, 4, 7);
    }

    [Fact]
    public void SelectionReplacesAndDeletes()
    {
        var f = new Field();
        f.Focus();
        f.ui.Type("Raptor");
        // Shift stays down over both Left presses, so the selection grows from the end of the text
        // back over "r" and "o".
        f.ui.Input.SetKey(Key.LeftShift, true);
        f.ui.Press(Key.Left);
        f.ui.Press(Key.Left);
        f.ui.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("or", f.field.selectedText);
        f.ui.Type("X");
        Assert.Equal("RaptX", f.field.text);

        f.ui.Input.SetKey(Key.LeftControl, true);
        f.ui.Press(Key.A);
        f.ui.Press(Key.C);
        // Control is let go before Backspace, so that a plain Backspace meets the selection that
        // is still there and deletes all of it.
        f.ui.Input.SetKey(Key.LeftControl, false);
        Assert.Equal("RaptX", f.ui.world.Ui.clipboardRequest);
        f.ui.Press(Key.Backspace);
        Assert.Equal("", f.field.text);
        Assert.True(f.placeholder.enabled);
    }

    [Fact]
    public void PasteAndTypingRespectTheLimitAndTheContentType()
    {
        var f = new Field();
        f.field.characterLimit = 12;
        f.Focus();
        f.ui.Input.pastedText = "Tyranno\nsaurus Rex";
        f.ui.Frame();
        // The line break becomes a space and counts towards the limit: 7 letters, 1 space and 4
        // more letters make 12.
        Assert.Equal("Tyranno saur", f.field.text);
        f.ui.Type("x");
        Assert.Equal("Tyranno saur", f.field.text);

        // A character outside the basic plane is never split at the limit.
        f.ui.Press(Key.Backspace);
        // The emoji takes two UTF-16 units. With 11 units in the field it would reach 13, so it is
        // refused whole; after two more deletions 9 plus 2 fits.
        f.ui.Type("\U0001F996");
        Assert.Equal("Tyranno sau", f.field.text);
        f.ui.Press(Key.Backspace);
        f.ui.Press(Key.Backspace);
        f.ui.Type("\U0001F996");
        Assert.Equal("Tyranno s\U0001F996", f.field.text);
        f.ui.Press(Key.Backspace); // removes the whole pair
        Assert.Equal("Tyranno s", f.field.text);
    }

    /// <summary>
    /// Each row shows what a type drops. Integers keep a minus only at the start, decimals keep the
    /// first point only, and names keep the underscore and space but lose "&lt;", "&gt;" and "!".
    /// Standard text turns a tab into a space and drops the control character.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab_1 C", "ab1C")]
    [InlineData(InputField.ContentType.Name, "Dino_1 <b>!", "Dino_1 b")]
    [InlineData(InputField.ContentType.Standard, "a\tb\u0007c", "a bc")]
    public void ContentTypesFilterPastedText(InputField.ContentType type, string pasted, string expected)
    {
        var f = new Field();
        f.field.contentType = type;
        f.Focus();
        f.ui.Input.pastedText = pasted;
        f.ui.Frame();
        Assert.Equal(expected, f.field.text);
    }

    /// <summary>
    /// Both characters are surrogate pairs, so the filter has to judge the whole code point:
    /// looking at single UTF-16 units could not tell the letter from the emoji.
    /// </summary>
    [Fact]
    public void NameFieldsTakeLettersBeyondTheBasicPlaneTypedOrPasted()
    {
        // U+20000 is a CJK letter outside the basic plane; the dinosaur emoji is not a letter.
        const string letter = "\U00020000", emoji = "\U0001F996";
        var f = new Field();
        f.field.contentType = InputField.ContentType.Name;
        f.Focus();
        f.ui.Type(letter);
        f.ui.Type(emoji);
        Assert.Equal(letter, f.field.text);
        f.ui.Input.pastedText = letter + emoji;
        f.ui.Frame();
        Assert.Equal(letter + letter, f.field.text);
    }

    [Fact]
    public void CodeSetsTextAsGivenAndAClickPlacesTheCaret()
    {
        var f = new Field();
        f.field.text = "****"; // a filtered name shows as stored, whatever the content type
        f.field.contentType = InputField.ContentType.Name;
        Assert.Equal("****", f.label.text);
        // Assigning text from code raises the change event, unlike SetTextWithoutNotify below.
        Assert.Equal(new[] { "****" }, f.changes);
        f.field.SetTextWithoutNotify("Rex");
        Assert.Single(f.changes);

        // Label left aligned at x 300 (reference = screen here), 32 px font: each letter 16 px wide.
        f.ui.Tap(new Vector2(300 + 17, 500));
        // 17 px is just past one letter width of 16 px, so the nearest gap is the one after "R".
        Assert.Equal(1, f.field.caretPosition);
        f.ui.Type("o");
        Assert.Equal("Roex", f.field.text);
    }

    [Fact]
    public void FocusedFieldDrawsSelectionBehindAndCaretOverTheText()
    {
        var f = new Field();
        // The caret must be present in whichever frame the draw list is built, so blinking is
        // turned off.
        f.field.caretBlinkRate = 0;
        f.Focus();
        f.ui.Type("Rex");
        var list = f.ui.world.Ui.BuildDrawList();
        int text = IndexOf(list, c => c.kind == UiDrawKind.Text && c.text == "Rex");
        int caret = IndexOf(list, c => c.kind == UiDrawKind.Image && c.graphic == f.label);
        Assert.True(text >= 0 && caret > text);
        // Three letters of 16 px put the caret 48 px right of the label's left edge.
        Assert.Equal(300 + 48, list[caret].rect.x, 2);
        Assert.Equal(UiDrawKind.PushClip, list[text - 1].kind);

        f.ui.Input.SetKey(Key.LeftControl, true);
        f.ui.Press(Key.A);
        list = f.ui.world.Ui.BuildDrawList();
        // Caret and selection are both Image commands tied to the label, so only their place tells
        // them apart. The first match now comes before the text, which makes it the selection.
        int sel = IndexOf(list, c => c.kind == UiDrawKind.Image && c.graphic == f.label);
        text = IndexOf(list, c => c.kind == UiDrawKind.Text && c.text == "Rex");
        Assert.True(sel < text);
        Assert.Equal(48, list[sel].rect.width, 2);
    }

    /// <summary>
    /// Gives the first match or -1. A caller that needs a match must rule out -1 itself, since "sel
    /// &lt; text" alone would also hold for a missing entry.
    /// </summary>
    private static int IndexOf(IReadOnlyList<UiDrawCommand> list, Func<UiDrawCommand, bool> pred)
    {
        for (int i = 0; i < list.Count; i++) if (pred(list[i])) return i;
        return -1;
    }
}
