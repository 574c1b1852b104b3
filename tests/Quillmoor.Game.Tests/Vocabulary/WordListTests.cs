using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.Vocabulary;

public class WordListTests
{
    [Theory]
    [InlineData(1, "rasgarse", "tear")]
    [InlineData(12, "sabiduría", "wisdom")]
    [InlineData(58, "rayar", "to scratch")]
    [InlineData(87, "nos tocó vivir en una étapa de violencía", "we have no choice but to live in a time of violence")]
    [InlineData(182, "ahogarse", "to suffocate, to drown")]
    public void Rows_hold_their_exact_texts(int row, string spanish, string english)
    {
        var spell = SpellBook.BuildWordList()[row - 1];
        Assert.Equal(spanish, spell.getValueForLanguage(supportedLanguage.Spanish));
        Assert.Equal(english, spell.getValueForLanguage(supportedLanguage.English));
    }

    [Fact]
    public void The_list_has_182_pairs_with_unique_spanish_and_three_repeated_english_texts()
    {
        var spells = SpellBook.BuildWordList();
        Assert.Equal(182, spells.Count);
        Assert.Equal(182, spells.Select(s => s._spanish).Distinct(StringComparer.Ordinal).Count());
        var repeated = spells.GroupBy(s => s._english, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["immediately", "to beg", "to scratch"], repeated);
        Assert.Equal(40, spells.Max(s => s._spanish.Length));
        Assert.Equal(51, spells.Max(s => s._english.Length));
        Assert.All(spells, s => Assert.Equal(s._spanish.Trim(), s._spanish));
    }

    [Fact]
    public void French_has_no_text_and_says_so_once_on_the_log()
    {
        Log.Clear();
        var spell = new Spell("calvo", "bald");
        Assert.Equal("No data for Language!", spell.getValueForLanguage(supportedLanguage.French));
        Assert.Single(Log.Entries, e => e.Message == "Error, no data for spell value!");
    }

    [Fact]
    public void Each_build_makes_new_spell_objects()
    {
        var first = SpellBook.BuildWordList();
        var second = SpellBook.BuildWordList();
        Assert.Equal(first.Select(s => (s._spanish, s._english)), second.Select(s => (s._spanish, s._english)));
        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
    }
}
