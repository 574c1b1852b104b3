namespace Quillmoor.Scripts;

/// <summary>The game's one enemy kind: a rat with 10 health that asks about the whole word list.</summary>
public class EnemyRat : Enemy
{
    protected override void Created()
    {
        _name = "Rat";
        _health = 10;
        _strength = 1;
        _attacks = SpellBook.BuildWordList();
    }
}
