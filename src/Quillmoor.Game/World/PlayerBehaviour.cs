using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The player's health: 0 until the first frame, 100 from then on, changed only through <see cref="ChangeHP"/>.</summary>
public class PlayerBehaviour : Component
{
    private int _health;

    public int Health => _health;

    protected override void Start() => _health = 100;

    public void ChangeHP(int change)
    {
        _health += change;
        if (_health <= 0)
            Log.Info("Player HP is below zero, something should happen!");
    }
}
