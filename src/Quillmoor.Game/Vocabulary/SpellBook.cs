using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Holds the level's complete word list; the question manager draws wrong answers from it.</summary>
public class SpellBook : Component
{
    public static SpellBook? sb;

#pragma warning disable CS0169, IDE0051 // declared for study entries; nothing fills it yet
    private readonly List<SpellBookEntry>? _spellBookEntries;
#pragma warning restore CS0169, IDE0051

    public List<Spell> _allSpells = BuildWordList();

    /// <summary>A fresh list of new <see cref="Spell"/> objects, one per pair, in word-list order.</summary>
    public static List<Spell> BuildWordList()
    {
        var spells = new List<Spell>(WordList.Pairs.Count);
        foreach (var (spanish, english) in WordList.Pairs)
            spells.Add(new Spell(spanish, english));
        return spells;
    }

    protected override void Start()
    {
        if (!IsAlive(sb))
            sb = GetComponent<SpellBook>();
    }
}
