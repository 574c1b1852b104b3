using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The fighting values of an enemy: its name, health, strength and the word pairs it attacks with.</summary>
public class Enemy : Component
{
    protected string _name = "";
    protected int _health;
    protected int _strength;
    protected List<Spell> _attacks = [];

    public string Name => _name;

    public int Health => _health;

    public int Strength => _strength;

    public List<Spell> Attacks => _attacks;

    /// <summary>Changes the health by a signed amount; it never drops below 0 and has no upper bound.</summary>
    public void ChangeHP(int change)
    {
        var sum = _health + change;
        _health = sum <= 0 ? 0 : sum;
    }
}
