/*
 * Checks when a word is next due for study, using a clock the tests control. The constructor
 * points the static SpellBookEntry.Clock at _now, and Dispose restores the system time after each
 * test.
 */
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Vocabulary;

public sealed class SpellBookEntryTests : IDisposable
{
    private DateTime _now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    public SpellBookEntryTests() => SpellBookEntry.Clock = () => _now;

    [Fact]
    public void A_new_entry_is_new_and_due_at_its_creation_time()
    {
        var entry = new SpellBookEntry("calvo", "bald", "Rat");
        Assert.True(entry.NewSpell);
        Assert.Equal(_now, entry.NextStudy);
        Assert.Equal("Rat", entry.EnemyType);
        Assert.Equal("calvo", entry._spanish);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void Practice_schedules_the_next_study(bool success, int minutesLater)
    {
        var entry = new SpellBookEntry("calvo", "bald", "Rat");
        // Moves time on after creation, so a schedule counted from the creation time and not from
        // the practice would fail.
        _now = _now.AddMinutes(2);
        entry.SpellPractised(success);
        Assert.False(entry.NewSpell);
        Assert.Equal(_now.AddMinutes(minutesLater), entry.NextStudy);
    }

    public void Dispose() => SpellBookEntry.Clock = () => DateTime.Now;
}
