namespace Quillmoor.Scripts;

/// <summary>A vocabulary item with its study schedule: new until practised, then due again after a success in 5 minutes.</summary>
[Serializable]
public class SpellBookEntry : Spell
{
    private bool _newSpell;
    private DateTime _nextStudy;
    private readonly string _enemyType;

    public SpellBookEntry(string spanish, string english, string enemyType)
        : base(spanish, english)
    {
        _newSpell = true;
        _nextStudy = Clock();
        _enemyType = enemyType;
    }

    /// <summary>The local clock; tests replace it to pin the time.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public bool NewSpell => _newSpell;

    public DateTime NextStudy => _nextStudy;

    public string EnemyType => _enemyType;

    public void SpellPractised(bool success)
    {
        _newSpell = false;
        var now = Clock();
        _nextStudy = success ? now.AddMinutes(5) : now;
    }
}
