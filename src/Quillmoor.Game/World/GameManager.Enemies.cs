/*
 * Registers each spawned rat by instance id and, while the level is in Exploration, tests the
 * registered rats against the player's position at short intervals. A rat in reach switches
 * gameState to Combat, points the character's move target at its own position and hands both
 * fighters to the combat manager. The registry's count also tells the frame loop when the level
 * needs a new rat.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The rat registry, the encounter check and the switch into combat.</summary>
public partial class GameManager
{
    /// <summary>Squared distance below which a rat is within reach (about 2.236 units).</summary>
    private const float EncounterRangeSquared = 5.0f;

    // Kept in the order rats were added: when several are in reach, the last one visited wins.
    private readonly OrderedDictionary<int, SceneObject> _enemies = [];
    private readonly float checkForEnemiesFrequency = 0.2f;
    /// <summary>
    /// Starts far above the 0.2 interval, so the first exploring frame already runs a check.
    /// </summary>
    private float checkForEnemiesTimer = 10.0f;

    internal IReadOnlyList<SceneObject> Enemies => [.. _enemies.Values];

    public void createEnemy(ObjectTemplate enemyTemplate, Vector3 enemyPosition)
    {
        var enemy = enemyTemplate.Instantiate(enemyPosition, Quaternion.Identity);
        _enemies.Add(enemy.InstanceId, enemy);
    }

    public void destroyEnemy(SceneObject enemyToDestroy)
    {
        // A destroyed rat left registered would still be measured for distance and would keep the
        // count above zero, which blocks the replacement spawn.
        _enemies.Remove(enemyToDestroy.InstanceId);
        SceneObject.Destroy(enemyToDestroy);
    }

    private void checkForNearbyEnemies()
    {
        checkForEnemiesTimer += Time.DeltaTime;
        if (checkForEnemiesTimer < checkForEnemiesFrequency)
            return;
        checkForEnemiesTimer = 0;

        if (_player is null)
            return;
        var playerPosition = _player.Transform.Position;
        SceneObject? candidate = null;
        foreach (var (_, rat) in _enemies)
        {
            // Height counts too, and the limit is exclusive: offsets of 1 and 2 give 1 + 4 = 5,
            // just out of reach, while 2 and 0 give 4 and start a fight.
            if (Vector3.DistanceSquared(playerPosition, rat.Transform.Position) < EncounterRangeSquared)
                candidate = rat;
        }
        if (candidate is not null)
        {
            gameState = gameStates.Combat;
            enterCombat(candidate);
        }
    }

    private void enterCombat(SceneObject nearestEnemyInRange)
    {
        gameState = gameStates.Combat;
        if (playOffline)
        {
            if (playerTouchToMove is not null)
                playerTouchToMove.target = _player!.Transform.Position;
        }
        else
        {
            _networkMovePlayer?.SetTarget(_player!.Transform.Position);
        }
        AudioSource.PlayClipAtPoint(combatStartSFX!, mainCamera!.Transform.Position, 1f);
        CombatManager.cm!.startCombat(_player!, nearestEnemyInRange);
    }
}
