// Beside the other GUI tests: a namespace named Gui would hide the Gui class from them.
namespace Quillmoor.Engine.Tests.Ui;

/// <summary>
/// Covers RichText through three entry points: Parse, which splits markup into coloured runs,
/// Strip, which returns the visible text, and TryParseColor, which reads the value of a colour tag.
/// </summary>
public class RichTextTests
{
    private static readonly Color Yellow = new(255, 255, 0);
    private static readonly Color Red = new(255, 0, 0);

    /// <summary>A run written as "text" for the widget's colour or "text@r,g,b,a" for its own.</summary>
    private static string Show(RichTextRun run) =>
        run.Color is { } c ? $"{run.Text}@{c.R},{c.G},{c.B},{c.A}" : run.Text;

    /// <summary>
    /// A closing tag pairs with the nearest open one, so with two openings and one close the inner
    /// pair takes effect and the outer tag stays text. Neighbouring runs of the same colour merge,
    /// as "same" and "run" do, and an empty pair yields no run. An opening tag with a bad colour
    /// stays as typed together with its close.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "", [] },
        { "plain text", ["plain text"] },
        { "<color=yellow>careful</color>\n", ["careful@255,255,0,255", "\n"] },
        { "a<color=red>b</color>c", ["a", "b@255,0,0,255", "c"] },
        { "<COLOR=Red>loud</Color>", ["loud@255,0,0,255"] },
        { "<color=\"lime\">q</color>", ["q@0,255,0,255"] },
        { "<color=#10a0ff>hex</color>", ["hex@16,160,255,255"] },
        { "<color=#10A0FF80>alpha</color>", ["alpha@16,160,255,128"] },
        { "<color=red>r<color=yellow>y</color>r</color>w", ["r@255,0,0,255", "y@255,255,0,255", "r@255,0,0,255", "w"] },
        { "<color=red>same</color><color=red>run</color>", ["samerun@255,0,0,255"] },
        { "<color=red></color>", [] },
        // Whatever is not a tag with a partner stays as typed.
        { "<color=chartreuse>x</color>", ["<color=chartreuse>x</color>"] },
        { "<color=#12345>x</color>", ["<color=#12345>x</color>"] },
        { "<color=#gg0000>x</color>", ["<color=#gg0000>x</color>"] },
        { "<color=red>never closed", ["<color=red>never closed"] },
        { "stray</color> close", ["stray</color> close"] },
        { "<color=red>a</color></color>", ["a@255,0,0,255", "</color>"] },
        { "<color=red><color=yellow>inner</color> only one close", ["<color=red>", "inner@255,255,0,255", " only one close"] },
        { "<color=red broken>x</color>", ["<color=red broken>x</color>"] },
        { "<color=red\n>x</color>", ["<color=red\n>x</color>"] },
        { "1 < 2 and <b>bold</b>", ["1 < 2 and <b>bold</b>"] },
        { "<color=", ["<color="] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_runs_and_anything_else_stays_text(string text, string[] expected)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(expected, runs.Select(Show));
        Assert.All(runs, r => Assert.NotEqual("", r.Text));
    }

    [Fact]
    public void Strip_leaves_what_shows_and_a_log_window_line_loses_its_tags()
    {
        // Only tags that Parse would honour are removed; in the next check the unclosed tag stays
        // in the text.
        Assert.Equal("careful\nboom\nplain\n", RichText.Strip("<color=yellow>careful</color>\n<color=red>boom</color>\nplain\n"));
        Assert.Equal("a <color=red>b", RichText.Strip("a <color=red>b"));
    }

    /// <summary>
    /// Names match in either case. Hex takes six digits, or eight with alpha last, so #ffffff00 is
    /// white with alpha 0. "#+12345" has the right length but is refused for its sign.
    /// </summary>
    [Theory]
    [InlineData("red", true, 255, 0, 0, 255)]
    [InlineData("Grey", true, 128, 128, 128, 255)]
    [InlineData("#000000", true, 0, 0, 0, 255)]
    [InlineData("#ffffff00", true, 255, 255, 255, 0)]
    [InlineData("#fff", false, 0, 0, 0, 0)]
    [InlineData("#", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    [InlineData("#+12345", false, 0, 0, 0, 0)]
    public void Colour_values(string value, bool valid, byte r, byte g, byte b, byte a)
    {
        // The colour is compared only for accepted values; the zeros in the refused rows merely
        // fill the parameters.
        Assert.Equal(valid, RichText.TryParseColor(value, out var color));
        if (valid)
            Assert.Equal(new Color(r, g, b, a), color);
    }
}
