/*
 * Follows a combat from its start, through the question and its confirmation, to the defeat of the
 * rat. Some tests walk into a rat with RunUntilCombat; others set the Combat state and call
 * startCombat directly, which lets them queue or inspect the random draws. In both cases the
 * combat ends only after an answer, a confirmation and a further frame.
 */
using System.Numerics;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.Vocabulary;

public class CombatFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_confirmed_answer_right_or_wrong_defeats_the_rat_and_damage_waits_for_the_confirmation(bool answerCorrectly)
    {
        using var level = new OfflineLevel(4, 0);
        var rat = level.Rats[0];
        level.PutRatAt(rat, new Vector3(1, 0, 0));
        level.RunUntilCombat();
        var expected = QuestionManager.qm!.CorrectAnswerValue;
        var button = Enumerable.Range(1, 4).First(n => (level.AnswerText(n) == expected) == answerCorrectly);

        level.ClickWidget(level.AnswerButton(button));
        // Full health after the click shows that answering alone does no damage; the rat falls
        // only after the confirmation below.
        Assert.Equal(10, rat.GetComponent<Enemy>()!.Health);
        Assert.Equal(gameStates.Combat, level.Game.gameState);
        Assert.True(level.OutcomeVisible);

        level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
        level.Host.RunFrame();
        Assert.True(rat.IsDestroyed);
        Assert.DoesNotContain(rat, level.Rats);
        Assert.False(CombatManager.cm!.multipleChoiceCanvas!.ActiveSelf);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
        Assert.False(level.ChoiceVisible || level.OutcomeVisible);
    }

    [Fact]
    public void Many_combats_draw_an_attack_then_a_direction_and_never_hurt_the_player()
    {
        using var level = new OfflineLevel(4, 0);
        var player = level.Player.GetComponent<PlayerBehaviour>()!;
        var spanishQuestions = 0;
        const int combats = 200;
        for (var i = 0; i < combats; i++)
        {
            var rat = level.Rats[0];
            level.Game.gameState = gameStates.Combat;
            // Remembers where this combat's draws begin. Only the next two are compared, as the
            // question then makes draws of its own.
            var drawsBefore = level.Random.Draws.Count;
            CombatManager.cm!.startCombat(level.Player, rat);
            var draws = level.Random.Draws.Skip(drawsBefore).Take(2).Select(d => (d.MinInclusive, d.MaxExclusive));
            // Upper bounds are exclusive: indices 0 to 181 for the 182 words, and 0 or 1 for the
            // direction.
            Assert.Equal([(0, 182), (0, 2)], draws);
            if (SpellBook.sb!._allSpells.Any(s => s._spanish == level.Choice.multipleChoiceQuestion!.Text))
                spanishQuestions++;
            // No word in the list has this text, so all 200 answers are wrong, which gives the
            // health check at the end its weight.
            QuestionManager.qm!.handleUserResponse("nada");
            QuestionManager.qm.handleUserConfirmation();
            level.Host.RunFrame();
        }
        // An even draw gives about 100 of 200. The margin of 30 is a little over four standard
        // deviations, so a chance failure is very rare.
        Assert.InRange(spanishQuestions, 70, 130);
        Assert.Equal(100, player.Health);
    }

    [Theory]
    [InlineData(0, "sabiduría", "wisdom")]
    [InlineData(1, "wisdom", "sabiduría")]
    public void Direction_zero_asks_the_spanish_word_and_one_the_english(int direction, string question, string answer)
    {
        using var level = new OfflineLevel(4, 0);
        level.Game.gameState = gameStates.Combat;
        level.Random.Enqueue(11, direction); // row 12, then the direction
        CombatManager.cm!.startCombat(level.Player, level.Rats[0]);

        Assert.Equal(question, level.Choice.multipleChoiceQuestion!.Text);
        Assert.Equal(answer, QuestionManager.qm!.CorrectAnswerValue);
        // Range takes a start and a count, so this covers buttons 2, 3 and 4, the places where the
        // right answer may stand.
        Assert.Contains(answer, Enumerable.Range(2, 3).Select(level.AnswerText));
    }

    [Fact]
    public void The_next_combat_still_shows_its_question()
    {
        using var level = new OfflineLevel(4, 0);
        for (var round = 0; round < 2; round++)
        {
            level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
            level.RunUntilCombat();
            // The canvas is switched off when a combat ends, so the second round proves that it
            // comes back on.
            Assert.True(level.ChoiceVisible, $"question of combat {round + 1} is visible");
            level.ClickWidget(level.AnswerButton(1));
            level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
        }
    }
}
