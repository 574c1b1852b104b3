using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Turns an encounter into one question and its confirmed outcome into 100 damage to the enemy.</summary>
public class CombatManager : Component, IQuestionOutcome
{
    private const int DamagePerAnswer = 100;

    public static CombatManager? cm;

    public SceneObject? multipleChoiceCanvas;

    private SceneObject? _friendly;
    private SceneObject? _enemy;

    internal SceneObject? Friendly => _friendly;

    internal SceneObject? CurrentEnemy => _enemy;

    protected override void Start()
    {
        if (!IsAlive(cm))
            cm = GetComponent<CombatManager>();
    }

    public void startCombat(SceneObject friendly, SceneObject enemy)
    {
        _friendly = friendly;
        _enemy = enemy;
        var attacks = enemy.GetComponent<Enemy>()!.Attacks;
        var attack = attacks[GameRandom.Range(0, attacks.Count)];
        var direction = GameRandom.Range(0, 2);
        QuestionManager.qm!.showQuestion(attack, direction == 0, this);
    }

    public void handleQuestionOutcome(string userResponse, bool wasResponseCorrect)
    {
        // A right and a wrong answer do the same damage: the question is the fight.
        var enemy = _enemy!.GetComponent<Enemy>()!;
        enemy.ChangeHP(-DamagePerAnswer);
        if (enemy.Health != 0)
            return;
        multipleChoiceCanvas!.SetActive(false);
        GameManager.gm!.destroyEnemy(_enemy);
        GameManager.gm.gameState = GameManager.gameStates.Exploration;
    }
}
