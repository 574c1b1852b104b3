/*
 * Exercises the offline level's game loop: spawning, the timed check for rats in reach, combat,
 * music, taps, death and reloading. Each test builds an OfflineLevel, whose first frame has
 * already run, moves rats or taps the ground, steps frames and then reads the state from
 * level.Game and the managers' static instances. The numbers given to OfflineLevel are the random
 * draws in order, starting with the character's x and z. Most results depend on how many frames
 * have passed, so the order of placing, running and asserting matters.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.World;

public class GameManagerTests
{
    /// <summary>
    /// The tests stop at least one frame short of this count or run past it, so rounding in the
    /// summed frame times cannot decide a result.
    /// </summary>
    private const int FramesPerCheck = 12; // 0.2 s at 60 frames a second

    [Fact]
    public void The_first_frame_places_the_character_then_three_rats_with_eight_draws()
    {
        // The draws are read as pairs of x and z: (4, 0) for the character, then (-3, -3), (-2, 4)
        // and (-4, 0) for the rats. The height is 1 for all four.
        using var level = new OfflineLevel(4, 0, -3, -3, -2, 4, -4, 0);

        // The upper bounds are exclusive, so the character's x is 2 to 6 and a rat's is -4 to -2.
        // They start at least 4 apart, a squared distance of 16, so no spawn can begin a combat by
        // itself.
        Assert.Equal([(2, 7), (-3, 7), (-4, -1), (-3, 5), (-4, -1), (-3, 5), (-4, -1), (-3, 5)],
            level.Random.Draws.Select(d => (d.MinInclusive, d.MaxExclusive)));
        Assert.Equal(new Vector3(4, 1, 0), level.Player.Transform.Position);
        Assert.Equal([new Vector3(-3, 1, -3), new Vector3(-2, 1, 4), new Vector3(-4, 1, 0)], level.Rats.Select(r => r.Transform.Position));
        Assert.Equal("Player", level.Player.Tag);
        Assert.Same(SceneObject.FindWithTag("MainCamera"), level.Game.mainCamera);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
    }

    [Fact]
    public void Two_rats_may_share_a_spawn_point()
    {
        using var level = new OfflineLevel(2, 6, -2, 4, -2, 4, -2, 4);
        Assert.Equal(3, level.Rats.Count);
        Assert.All(level.Rats, r => Assert.Equal(new Vector3(-2, 1, 4), r.Transform.Position));
        // Three distinct ids show that these are three rats on one spot and not one rat listed
        // three times.
        Assert.Equal(3, level.Rats.Select(r => r.InstanceId).Distinct().Count());
    }

    [Fact]
    public void The_language_pair_is_fixed() =>
        Assert.Equal((supportedLanguage.Spanish, supportedLanguage.English), (LearningLanguage, KnownLanguage));

    [Theory]
    [InlineData(2f, 0f, 1f, false)]      // squared distance exactly 5.0
    [InlineData(2f, 0f, 0.99499f, true)] // squared distance 4.99
    [InlineData(1f, 2.1f, 0f, false)]    // 1 away along the ground but 2.1 above: the height counts
    public void A_rat_is_in_reach_only_below_a_squared_distance_of_five(float dx, float dy, float dz, bool combat)
    {
        using var level = new OfflineLevel(4, 0);
        // The vector is an offset from the character, so its squared length is the distance under
        // test: 4 + 0 + 1 = 5 is out of reach, while 4 + 0.99 = 4.99 is within it.
        level.PutRatAt(level.Rats[0], new Vector3(dx, dy, dz));
        // Fourteen frames are more than one whole interval, so at least one check sees the rat in
        // its new place.
        level.Host.RunFrames(FramesPerCheck + 2);
        Assert.Equal(combat ? gameStates.Combat : gameStates.Exploration, level.Game.gameState);
    }

    [Fact]
    public void With_two_rats_in_reach_the_one_created_later_is_fought()
    {
        using var level = new OfflineLevel(4, 0);
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        // Both rats are exactly 1 away, so distance cannot decide between them and only the order
        // of creation is left.
        level.PutRatAt(level.Rats[1], new Vector3(0, 0, 1));
        level.RunUntilCombat();
        Assert.Same(level.Rats[1], CombatManager.cm!.CurrentEnemy);
        Assert.Equal(10, level.Rats[0].GetComponent<Enemy>()!.Health);
        Assert.Equal(3, level.Rats.Count);
    }

    [Fact]
    public void A_check_that_finds_nothing_still_resets_the_timer()
    {
        // The first frame's check ran at once (the timer starts at 10) and found no rat.
        using var level = new OfflineLevel(4, 0);
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        // Ten frames are 0.17 s, short of the interval, and the three below bring it to 0.22 s.
        // Had the empty check left the timer at 10, the combat would start within these ten
        // frames.
        level.Host.RunFrames(FramesPerCheck - 2);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
        level.Host.RunFrames(3);
        Assert.Equal(gameStates.Combat, level.Game.gameState);
    }

    [Fact]
    public void After_a_combat_the_next_one_waits_for_a_fifth_of_a_second_of_exploration()
    {
        using var level = new OfflineLevel(4, 0);
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.RunUntilCombat();
        // This rat is put in reach while the combat still runs, so once exploration resumes only
        // the timer can hold back the next fight.
        level.PutRatAt(level.Rats[1], new Vector3(0, 0, 1));
        // The answer must come before the confirmation, and it is the confirmation that returns
        // the game to exploration.
        QuestionManager.qm!.handleUserResponse("whatever");
        QuestionManager.qm.handleUserConfirmation();
        Assert.Equal(gameStates.Exploration, level.Game.gameState);

        // Eleven frames are 0.18 s and thirteen are 0.22 s, so the next combat has to begin
        // between these two looks.
        level.Host.RunFrames(FramesPerCheck - 1);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
        level.Host.RunFrames(2);
        Assert.Equal(gameStates.Combat, level.Game.gameState);
    }

    [Fact]
    public void Entering_combat_stops_the_character_and_plays_the_combat_sound_once()
    {
        using var level = new OfflineLevel(4, 0);
        // The target is far enough away that the character is still walking when combat begins.
        // Otherwise the target could equal its position without anything having stopped it.
        level.Driver.target = new Vector3(12, 0, 12);
        level.Host.RunFrames(10);
        var rat = level.Rats[0];
        level.PutRatAt(rat, new Vector3(1, 0, 0));
        level.RunUntilCombat();

        Assert.Equal(level.Player.Transform.Position, level.Driver.target);
        var sound = Assert.Single(level.Host.Audio.OneShots);
        Assert.Same(ProceduralSounds.CombatStart, sound.Clip);
        Assert.Equal((level.Game.mainCamera!.Transform.Position, 1f), (sound.Position, sound.Volume));
        Assert.Same(level.Player, CombatManager.cm!.Friendly);
    }

    [Fact]
    public void Music_fades_in_by_a_hundredth_a_frame_while_exploring_and_out_by_a_twentieth_in_combat()
    {
        using var level = new OfflineLevel(4, 0);
        var music = level.Game.backgroundMusic!;
        music.Volume = 0.5f;
        level.Host.RunFrames(3);
        // Three frames add 3 x 0.01 to 0.5. The comparison is to four decimals because the steps
        // are summed as floats.
        Assert.Equal(0.53f, music.Volume, 4);

        music.Volume = 0.995f;
        level.Host.RunFrames(2);
        Assert.Equal(1f, music.Volume); // a volume stops at full

        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.RunUntilCombat();
        // The volume is set again because the fade-out may already have begun while the test
        // waited for combat.
        music.Volume = 1f;
        // Twenty steps of 0.05 take the volume from 1 to 0, give or take float rounding. The two
        // further frames must then leave it at exactly 0, both on the source and in the audio
        // output.
        level.Host.RunFrames(20);
        Assert.Equal(0f, music.Volume, 4);
        level.Host.RunFrames(2);
        Assert.Equal((0f, 0f), (music.Volume, level.Host.Audio.Volumes[music])); // and at silence
    }

    [Fact]
    public void After_a_long_combat_the_music_is_back_in_under_two_seconds()
    {
        using var level = new OfflineLevel(4, 0);
        var music = level.Game.backgroundMusic!;
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.RunUntilCombat();
        // The fade-out needs at most 20 of these frames. Without a floor the other 580 would sink
        // the volume by a further 29, and the fade-in would have to climb all of that back.
        level.Host.RunFrames(600); // ten seconds at 60 frames a second
        level.ClickWidget(level.AnswerButton(1));
        level.ClickWidget(level.Outcome.questionOutcomeConfirmationButton!);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);

        // A hundred fade-in steps of 0.01 from silence: 1.7 s, not the 48 s it took while the volume could sink below 0.
        var frames = level.Host.RunUntil(() => music.Volume >= 1f, 60 * 60, "the music to be back at full volume");
        // A hundred frames take 1.67 s; the range leaves a few frames of slack on either side for
        // those spent on the clicks.
        Assert.InRange(frames * level.Host.FrameSeconds, 1.6f, 1.8f);
    }

    [Fact]
    public void A_tap_on_the_ground_sets_the_target_and_a_tap_on_the_sky_does_not()
    {
        using var level = new OfflineLevel(4, 0);
        level.TapWorld(new Vector3(8, 0, 3));
        Assert.Equal(8f, level.Driver.target.X, 2);
        Assert.Equal(3f, level.Driver.target.Z, 2);

        var before = level.Driver.target;
        // The middle of the top edge shows sky, so the ray meets no collider and the old target
        // has to stay.
        level.Host.Input.Click(new Vector2(level.Host.Runtime.ScreenWidth / 2f, 0));
        level.Host.RunFrame();
        Assert.Equal(before, level.Driver.target);
    }

    [Theory]
    [InlineData(99f, true)]
    [InlineData(101f, false)]
    public void A_tap_reaches_a_collider_only_within_a_hundred_units(float distance, bool moves)
    {
        using var level = new OfflineLevel(4, 0);
        level.Host.RunFrame(); // the rig settles behind the character
        var pixel = new Vector2(level.Host.Runtime.ScreenWidth / 2f, 1); // over the sky, beyond the moor
        var ray = Camera.Main!.ScreenPointToRay(pixel);
        const float radius = 2f;
        // The ball's centre lies one radius beyond the distance, so the ray meets its surface at
        // exactly that distance. At 99 the centre is at 101, which shows that the point hit is
        // what counts.
        new SceneObject("FarBall").AddComponent<SphereCollider>(c => c.Radius = radius).Transform.Position = ray.GetPoint(distance + radius);
        var before = level.Driver.target;

        level.Host.Input.Click(pixel);
        level.Host.RunFrame();

        if (moves)
            Assert.True(Vector3.Distance(ray.GetPoint(distance), level.Driver.target) < 0.01f, $"target {level.Driver.target}");
        else
            Assert.Equal(before, level.Driver.target);
    }

    [Theory]
    [InlineData(gameStates.Exploration, true)]
    [InlineData(gameStates.Combat, false)]
    [InlineData(gameStates.Dialogue, false)]
    [InlineData(gameStates.Death, false)]
    public void Only_a_tap_in_exploration_moves_the_character(gameStates state, bool moves)
    {
        using var level = new OfflineLevel(4, 0);
        // Death is reached by way of a real combat, so both states share this step. Dialogue is
        // assigned directly further down.
        if (state is gameStates.Combat or gameStates.Death)
        {
            level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
            level.RunUntilCombat();
        }
        if (state == gameStates.Death)
        {
            // The player has 100 health, so this brings it to 0, and the frame after it lets the
            // game turn to Death.
            level.Player.GetComponent<PlayerBehaviour>()!.ChangeHP(-100);
            level.Host.RunFrame();
        }
        if (state == gameStates.Dialogue)
            level.Game.gameState = state;
        Assert.Equal(state, level.Game.gameState);
        var before = level.Driver.target;

        // Ground above the question panel, clear of the menu button: only the game state can refuse this tap.
        var ground = new Vector3(8, 0, 6);
        level.TapWorld(ground);
        Assert.False(level.Host.Runtime.Ui.IsPointerOverUi(level.Host.Input.PointerPosition), "the tap lands on a widget");

        if (moves)
            Assert.Equal((ground.X, ground.Z), (MathF.Round(level.Driver.target.X, 2), MathF.Round(level.Driver.target.Z, 2)));
        else
            Assert.Equal(before, level.Driver.target);
    }

    [Fact]
    public void When_the_last_rat_is_gone_exactly_one_new_rat_appears_at_a_spawn_point()
    {
        using var level = new OfflineLevel(4, 0);
        foreach (var rat in level.Rats)
            level.Game.destroyEnemy(rat);
        // One rat takes two draws, x and then z. They must be queued before the frame that finds
        // the level empty.
        level.Random.Enqueue(-3, 2);
        level.Host.RunFrame();
        var newRat = Assert.Single(level.Rats);
        Assert.Equal(new Vector3(-3, 1, 2), newRat.Transform.Position);
        Assert.Equal([(-4, -1), (-3, 5)], level.Random.Draws.TakeLast(2).Select(d => (d.MinInclusive, d.MaxExclusive)));
        // More frames show that one rat is enough: the level is not filled up to three again.
        level.Host.RunFrames(3);
        Assert.Single(level.Rats);
    }

    [Fact]
    public void In_death_nothing_moves_spawns_checks_or_fades()
    {
        using var level = new OfflineLevel(4, 0);
        level.PutRatAt(level.Rats[0], new Vector3(1, 0, 0));
        level.RunUntilCombat();
        level.Player.GetComponent<PlayerBehaviour>()!.ChangeHP(-100);
        level.Host.RunFrame();
        Assert.Equal(gameStates.Death, level.Game.gameState);

        var music = level.Game.backgroundMusic!;
        // A volume in the middle of the range would show a fade in either direction.
        music.Volume = 0.4f;
        // With no rats left, a frame of exploration would spawn one, so the empty list below shows
        // that death holds this back.
        foreach (var rat in level.Rats)
            level.Game.destroyEnemy(rat);
        var target = level.Driver.target;
        level.TapWorld(new Vector3(8, 0, 3));
        level.Host.RunFrames(FramesPerCheck * 2);

        Assert.Equal(target, level.Driver.target);
        Assert.Empty(level.Rats);
        Assert.Equal(0.4f, music.Volume);
        Assert.Equal(gameStates.Death, level.Game.gameState);
    }

    [Fact]
    public void Loading_the_level_again_starts_afresh()
    {
        using var level = new OfflineLevel();
        var oldGame = level.Game;
        var oldPlayer = level.Player;
        // The ids are taken before the load, because level.Rats lists the new level's rats
        // afterwards.
        var oldRats = level.Rats.Select(r => r.InstanceId).ToHashSet();
        var oldQuestions = QuestionManager.qm;

        new SceneObject("Button").AddComponent<LoadSceneOnClick>().LoadScene(BuildList.OfflineLevel);
        level.Host.RunFrame();

        Assert.NotSame(oldGame, GameManager.gm);
        Assert.True(oldGame.IsDestroyed && oldPlayer.IsDestroyed);
        Assert.NotSame(oldQuestions, QuestionManager.qm);
        Assert.False(QuestionManager.qm!.IsDestroyed);
        Assert.Equal(3, level.Rats.Count);
        Assert.DoesNotContain(level.Rats, r => oldRats.Contains(r.InstanceId));
        Assert.Equal(BuildList.OfflineLevel, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(gameStates.Exploration, level.Game.gameState);
    }
}
