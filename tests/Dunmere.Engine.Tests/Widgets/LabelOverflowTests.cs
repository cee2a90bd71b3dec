using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class LabelOverflowTests
{
    private static Label Make(string text, float width, LabelOverflow overflow, int font = 20, int lines = 0)
    {
        var w = new World().MakeCurrent();
        var label = w.CreateObject("text").AddComponent<Label>();
        label.Text = text;
        label.Width = width;
        label.FontSize = font;
        label.Overflow = overflow;
        label.MaxLines = lines;
        return label;
    }

    [Theory]
    // Spaced scripts (Korean among them) break at spaces only; Chinese and Japanese between
    // characters, closing marks kept on their line and opening marks on the next.
    [InlineData("one two three four", 80, 0, "one two\nthree\nfour")]
    [InlineData("구매가 가능합니다.", 110, 0, "구매가\n가능합니다.")]
    [InlineData("가나다. 라마", 70, 0, "가나다.\n라마")]
    [InlineData("Die Ausrüstung wurde hinzugefügt.", 200, 0, "Die Ausrüstung\nwurde hinzugefügt.")]
    [InlineData("El equipo se ha añadido.", 140, 0, "El equipo se\nha añadido.")]
    // A closing mark after a space stays with what it closes.
    [InlineData("Verbessern des Wächters +0 %.", 280, 0, "Verbessern des Wächters\n+0 %.")]
    [InlineData("تمت إضافة المعدات إلى الحقيبة", 150, 0, "تمت إضافة\nالمعدات إلى\nالحقيبة")]
    // A paragraph's last line never holds one Chinese or Japanese character alone: the one
    // before it comes down too (with its marks), unless the break above fell at a space.
    [InlineData("装备已添加到背包。", 160, 0, "装备已添加到\n背包。")]
    [InlineData("装备已添加，请查看。", 120, 0, "装备已添加，\n请查看。")]
    [InlineData("「装備」を追加しました。", 100, 0, "「装備」を\n追加しま\nした。")]
    [InlineData("等级提高了一级\n获得了奖励。", 120, 0, "等级提高了\n一级\n获得了奖励。")]
    [InlineData("升级成功获得奖励", 140, 0, "升级成功获得\n奖励")]
    [InlineData("英雄的攻击力提高了", 160, 0, "英雄的攻击力提\n高了")]
    [InlineData("装备 包", 60, 0, "装备\n包")]
    [InlineData("تمت إضافة المعدات إلى الحقيبة ب", 150, 0, "تمت إضافة\nالمعدات إلى\nالحقيبة ب")]
    [InlineData("ショップで買えます", 100, 0, "ショップで\n買えます")]
    // A word wider than the box is the one place a spaced script breaks inside a word.
    [InlineData("가나다라마바사", 60, 0, "가나다\n라마바\n사")]
    [InlineData("one two three four", 80, 2, "one two\nthree…")]
    [InlineData("line one\nline two", 400, 0, "line one\nline two")]
    [InlineData("abcdefghijkl", 60, 0, "abcde\nfghijk\nl")]
    public void Wrapping_keeps_every_line_inside_the_width(string text, float width, int lines, string drawn)
    {
        var label = Make(text, width, LabelOverflow.Wrap, lines: lines);
        Assert.Equal(drawn, label.DrawnText);
        Assert.False(label.Overflows);
        Assert.Equal(drawn.Split('\n').Length * 20, label.Height);
        // The source text is kept for the code that reads it back.
        Assert.Equal(text, label.Text);
    }

    [Theory]
    // Colour and style codes are not drawn; brackets that are not codes stay.
    [InlineData("[FFE200]공격력 10(+28)  [sub][FFFFFF]기본 9~14", "공격력 10(+28)  기본 9~14")]
    [InlineData("[ff0000cc]red[-] and [b]bold[/b]", "red and bold")]
    [InlineData("[공지] 점검 [1234] [FFE20]", "[공지] 점검 [1234] [FFE20]")]
    [InlineData("a [", "a [")]
    public void Style_codes_are_left_out_of_the_drawn_text(string text, string drawn)
    {
        var label = Make(text, 1000, LabelOverflow.Wrap);
        Assert.Equal(drawn, label.DrawnText);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void Shrinking_lowers_the_font_until_the_text_fits_its_lines()
    {
        var label = Make("999,999,999", 100, LabelOverflow.Shrink, font: 30, lines: 1);
        Assert.Equal("999,999,999", label.DrawnText);
        Assert.True(label.DrawnFontSize < 30);
        Assert.False(label.Overflows);
        label.Text = "12";
        Assert.Equal(30, label.DrawnFontSize);
    }

    [Fact]
    public void Shrinking_takes_a_smaller_font_before_it_breaks_a_word()
    {
        var label = Make("Laufgeschwindigkeit Lv 3", 150, LabelOverflow.Shrink, font: 24, lines: 2);
        Assert.Equal("Laufgeschwindigkeit\nLv 3", label.DrawnText);
        Assert.False(label.Overflows);
    }

    [Theory]
    // Names of glyphs the page draws several ems wide are cut to their box, not run past it.
    [InlineData("\uFDFD\uFDFD\uFDFD\uFDFD", 7.5f)]
    [InlineData("𒐫𒐫𒐫𒐫𒐫𒐫𒐫𒐫", 4.8f)]
    [InlineData("ဪဪဪဪဪဪဪဪဪဪ", 2.5f)]
    [InlineData("꧅꧅꧅꧅꧅꧅꧅꧅꧅꧅꧅꧅", 2.1f)]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", 1.7f)]
    public void A_name_of_wide_glyphs_is_cut_inside_its_box(string name, float glyphEms)
    {
        var label = Make(name, 260, LabelOverflow.Ellipsis, font: 26);
        var drawn = label.DrawnText;
        Assert.EndsWith("…", drawn, StringComparison.Ordinal);
        // Counted as the page draws them: each glyph its measured ems, the ellipsis one.
        var glyphs = new System.Globalization.StringInfo(drawn).LengthInTextElements - 1;
        Assert.InRange((glyphs * glyphEms + 1) * 26, 0, 260);
        Assert.True(glyphs >= 1, drawn);
        Assert.False(label.Overflows);
    }

    [Fact]
    public void An_ellipsis_cuts_only_lines_too_long_and_never_runs_past_the_box()
    {
        var label = Make("a short\na rather long line of text", 120, LabelOverflow.Ellipsis);
        var lines = label.DrawnText.Split('\n');
        Assert.Equal("a short", lines[0]);
        Assert.EndsWith("…", lines[1], StringComparison.Ordinal);
        Assert.False(label.Overflows);
    }

    [Fact]
    public void A_free_label_reports_text_that_runs_past_its_box()
    {
        var label = Make("a rather long line of text", 100, LabelOverflow.Free);
        Assert.Equal(label.Text, label.DrawnText);
        Assert.True(label.Overflows);
    }

    // Characters set by the frame: the label reads back and lays out the last ones; the same
    // characters again keep the string it has; a plain text set after them wins.
    [Fact]
    public void Characters_set_in_place_read_back_and_lay_out_as_the_last_ones_given()
    {
        var label = Make("", 100, LabelOverflow.Wrap);
        Span<char> buffer = stackalloc char[32];
        "120/5000".CopyTo(buffer);
        label.SetText(buffer[..8]);
        "99/5000 and more".CopyTo(buffer);
        label.SetText(buffer[..16]);
        Assert.Equal("99/5000\nand more", label.DrawnText);
        var read = label.Text;
        Assert.Equal("99/5000 and more", read);
        label.SetText("99/5000 and more");
        Assert.Same(read, label.Text);
        label.SetText("7");
        label.Text = "plain";
        Assert.Equal("plain", label.Text);
        label.SetText("a longer text than the sixteen characters first held");
        Assert.Equal("a longer text than the sixteen characters first held", label.Text);
        label.VisibleCharacters = 3;
        Assert.Equal("a l", label.VisibleText);
    }

    // A line that fits is its own layout (no copy); one that only looks like it fits takes the
    // line-by-line way: spaces at its ends dropped, written lines kept apart.
    [Theory]
    [InlineData("1234", 160, "1234", true)]
    [InlineData(" 1234", 160, "1234", false)]
    [InlineData("1234  ", 160, "1234", false)]
    [InlineData("12\n34", 160, "12\n34", false)]
    [InlineData("abcde", 58, "abcde", false)]
    [InlineData("abcde", 57, "abcd\ne", false)]
    [InlineData("one two", 0, "one two", true)]
    [InlineData("Verbessern des Wächters +0 %", 400, "Verbessern des Wächters +0 %", true)]
    public void A_line_that_fits_is_laid_out_as_it_stands(string text, float width, string drawn, bool asItStands)
    {
        var wrapped = TextMetrics.Wrap(text, width, 20, 0);
        Assert.Equal(drawn, wrapped);
        if (asItStands)
        {
            Assert.Same(text, wrapped);
        }
        if (width > 0 && !drawn.Contains('\n'))
        {
            var label = Make(text, width, LabelOverflow.Shrink, lines: 1);
            Assert.Equal(drawn, label.DrawnText);
            Assert.Equal(20, label.DrawnFontSize);
        }
    }

    // Damage numbers set as characters by the hundred: the same digits read back as one string
    // however many labels show them, and every label reads its own digits whatever else was shown.
    [Fact]
    public void Short_texts_set_as_characters_share_their_strings_and_read_back_exactly()
    {
        var first = Make("", 160, LabelOverflow.Shrink, lines: 1);
        var second = Make("", 160, LabelOverflow.Shrink, lines: 1);
        first.SetNumber(1234);
        second.SetNumber(1234);
        Assert.Same(first.DrawnText, second.DrawnText);
        var world = new World().MakeCurrent();
        var labels = new Label[5000];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = world.CreateObject("n").AddComponent<Label>();
            labels[i].SetNumber(i);
        }
        for (var i = 0; i < labels.Length; i++)
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), labels[i].Text);
        }
    }

    [Theory]
    [InlineData(0L, 6L, "0/6")]
    [InlineData(-12L, 5000L, "-12/5000")]
    [InlineData(long.MinValue, long.MaxValue, "-9223372036854775808/9223372036854775807")]
    public void A_number_and_a_ratio_are_written_as_whole_numbers(long value, long max, string shown)
    {
        var label = Make("", 1000, LabelOverflow.Free);
        label.SetRatio(value, max);
        Assert.Equal(shown, label.Text);
        label.SetNumber(value);
        Assert.Equal(shown[..shown.IndexOf('/', StringComparison.Ordinal)], label.Text);
    }
}
