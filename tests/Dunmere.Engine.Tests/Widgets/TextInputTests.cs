/*
 * Checks a text field's value against its character limit, its hint and typed input. Field builds
 * the object the tests share in shape: a collider, a child label and the input, which shows its
 * value or hint through that label. Each test makes a fresh world current before it builds the
 * field there.
 */
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 leaves the text uncut, as the first case of the limit test shows.
    /// </summary>
    private static TextInput Field(World w, int limit = 0)
    {
        var go = w.CreateObject("coupon");
        go.AddComponent<BoxCollider2D>();
        new GameObject("text", go).AddComponent<Label>();
        var input = go.AddComponent<TextInput>();
        input.Hint = "enter code";
        input.CharacterLimit = limit;
        return input;
    }

    [Theory]
    [InlineData(0, "ABCDEFGHIJ", "ABCDEFGHIJ")]
    [InlineData(8, "ABCDEFGHIJ", "ABCDEFGH")]
    [InlineData(8, "ABC", "ABC")]
    [InlineData(3, "가나다라", "가나다")]
    [InlineData(2, "a😀b", "a😀")] // a surrogate pair is one character, never cut in half
    public void The_value_keeps_to_the_character_limit(int limit, string typed, string expected)
    {
        var w = new World().MakeCurrent();
        var input = Field(w, limit);
        input.Value = typed;
        Assert.Equal(expected, input.Value);
        Assert.Equal(expected, input.Label!.Text);
    }

    [Fact]
    public void An_empty_field_shows_its_hint()
    {
        var w = new World().MakeCurrent();
        var input = Field(w);
        Assert.Equal("enter code", input.Label!.Text);
        input.Value = "X";
        input.Value = "";
        Assert.Equal("enter code", input.Label.Text);
    }

    [Fact]
    public void Typed_text_from_the_front_end_goes_to_the_clicked_field()
    {
        var w = new World().MakeCurrent();
        var input = Field(w, limit: 6);
        var submitted = new List<string>();
        input.OnSubmit = i => submitted.Add(i.Value);
        // No field is selected yet, so this text is dropped; it does not turn up after the click
        // either.
        w.Input.TypeText("ignored");
        w.Step();
        Assert.Equal("", input.Value);

        w.Ui.Click(input.GameObject);
        Assert.True(input.IsSelected);
        // The bell is skipped and the backspace takes away X, leaving ABCD. E and F fill the limit
        // of 6, G and H are refused, and the newline submits once.
        w.Input.TypeText("AB\u0007CDX\bEFGH\n");
        w.Step();
        Assert.Equal("ABCDEF", input.Value);
        Assert.Equal(["ABCDEF"], submitted);
    }
}
