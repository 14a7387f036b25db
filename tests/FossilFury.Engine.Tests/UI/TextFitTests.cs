/*
 * Checks how a label set up with FitToBox shrinks its font to a box and, at the smallest size,
 * cuts the text with an ellipsis. The tests read the outcome from the draw list: Lines rebuilds it
 * and keeps the text commands, and AssertInside compares a command's rectangle with the box. The
 * expected sizes follow from the approximate font's widths, so changing those widths changes the
 * expected numbers.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class TextFitTests
{
    private static List<UiDrawCommand> Lines(UiFixture ui) => new List<UiDrawCommand>(ui.world.Ui.BuildDrawList()).FindAll(c => c.kind == UiDrawKind.Text);

    /// <summary>
    /// Centres the label at (400, 300). AssertInside rebuilds the box from the same point, so the
    /// two must change together.
    /// </summary>
    private static Text Label(UiFixture ui, Vector2 box, int size, int minSize, HorizontalWrapMode wrap)
    {
        var label = ui.Rect("Label", new Vector2(400, 300), box).gameObject.AddComponent<Text>();
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = wrap;
        label.FitToBox(minSize);
        return label;
    }

    private static void AssertInside(UiDrawCommand line, Vector2 box)
    {
        var text = line.text ?? "";
        var r = new Rect(400 - box.X / 2, 300 - box.Y / 2, box.X, box.Y);
        Assert.True(line.rect.xMin >= r.xMin - 0.01f && line.rect.xMax <= r.xMax + 0.01f
            && line.rect.yMin >= r.yMin - 0.01f && line.rect.yMax <= r.yMax + 0.01f, $"'{line.text}' at {line.rect} spills out of {r}");
        // An emoji takes two chars in a string; a cut between them would leave a high surrogate
        // without its partner.
        for (int i = 0; i < text.Length; i++)
            if (char.IsHighSurrogate(text[i])) Assert.True(i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]), $"split pair in '{text}'");
    }

    [Fact]
    public void A_growing_count_shrinks_to_fit_then_ends_in_an_ellipsis()
    {
        var ui = new UiFixture();
        var box = new Vector2(200, 60);
        var label = Label(ui, box, size: 40, minSize: 20, HorizontalWrapMode.Overflow);
        // Approximate font: half the size per character, a third per space.
        (string text, float size, bool whole)[] steps =
        {
            ("Rex 7", 40, true),
            ("Rex 77", 40, true),
            ("Rex 7777777", 37, true),
            ("Rex Magma 777777", 26, true),
            ("Rex Magma the Unbeaten 777777", 20, false),
            ("🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖🦖", 20, false),
            ("Rex 7", 40, true), // and back once the text is short again
        };
        // "Rex 7777777" has ten characters and one space: 10/2 + 1/3 = 5.33 times the size, and
        // 200 / 5.33 = 37.5 gives 37. The long name has 25 characters and four spaces, about 277
        // wide at size 20, so it is cut. One label goes through the steps in turn, so a size or
        // cut from an earlier text must not linger.
        foreach (var (text, size, whole) in steps)
        {
            label.text = text;
            var line = Assert.Single(Lines(ui));
            Assert.Equal(size, line.fontSize, 3);
            AssertInside(line, box);
            Assert.Equal(!whole, label.isEllipsized);
            if (whole) Assert.Equal(text, line.text);
            else
            {
                Assert.EndsWith(Text.Ellipsis, line.text);
                var kept = line.text![..^Text.Ellipsis.Length];
                // What is kept must be an unchanged beginning of the text, and at least half of
                // it, so cutting nearly everything would not pass.
                Assert.StartsWith(kept, text);
                Assert.True(kept.Length >= text.Length / 2, $"cut more than needed: '{line.text}'");
            }
        }
    }

    [Fact]
    public void Wrapped_text_that_cannot_fit_keeps_the_lines_that_do_and_marks_the_last()
    {
        var ui = new UiFixture();
        var box = new Vector2(200, 50); // two lines at the smallest size
        var label = Label(ui, box, size: 40, minSize: 20, HorizontalWrapMode.Wrap);
        // At size 20 this sentence is about 610 wide, more than three lines of 200, so two lines
        // cannot hold it.
        label.text = "Rex Magma has won every fight since the morning and will not stop";
        var lines = Lines(ui);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => AssertInside(l, box));
        Assert.Equal(20, lines[0].fontSize, 3);
        Assert.False(lines[0].text!.EndsWith(Text.Ellipsis, StringComparison.Ordinal));
        Assert.EndsWith(Text.Ellipsis, lines[1].text);
    }

    [Fact]
    public void An_input_fields_label_scrolls_instead_of_being_cut()
    {
        var ui = new UiFixture();
        var box = new Vector2(200, 60);
        // The smallest size equals the normal one, so shrinking cannot help: at 40 the text below
        // is about 573 wide for a box of 200.
        var label = Label(ui, box, size: 40, minSize: 40, HorizontalWrapMode.Overflow);
        var field = label.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.text = "a name far too long for the box";
        ui.Frame();
        var line = Assert.Single(Lines(ui));
        // The whole text must reach the draw list once an InputField owns the label. AssertInside
        // would not suit here, as the line is wider than the box.
        Assert.Equal(field.text, line.text);
        Assert.False(label.isEllipsized);
    }
}
