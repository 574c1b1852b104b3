using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests;

/// <summary>The offline level built from the game's own build list, headless, with a scripted random source.</summary>
public sealed class OfflineLevel : IDisposable
{
    public OfflineLevel(params int[] randomScript)
        : this(null, randomScript)
    {
    }

    /// <summary>The level reading <paramref name="input"/> instead of the host's scripted input.</summary>
    public OfflineLevel(IInputSource? input, params int[] randomScript)
    {
        Random = new ScriptedRandomSource(randomScript);
        GameRandom.Source = Random;
        Host = new HeadlessHost(BuildList.Scenes, BuildList.OfflineLevel, inputSource: input);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public ScriptedRandomSource Random { get; }

    public GameManager Game => GameManager.gm!;

    public SceneObject Player => Game._player!;

    public TouchToMove Driver => Player.GetComponent<TouchToMove>()!;

    public IReadOnlyList<SceneObject> Rats => Game.Enemies;

    public UIQuestionMultipleChoice Choice => UIManager.uim!.QuestionMultipleChoice!;

    public UIQuestionOutcome Outcome => UIManager.uim!.QuestionOutcome!;

    public bool ChoiceVisible => Choice.multipleChoiceContainer!.ActiveInHierarchy;

    public bool OutcomeVisible => Outcome.questionOutcomeContainer!.ActiveInHierarchy;

    public Button AnswerButton(int number) => number switch
    {
        1 => Choice.mulitpleChoiceAnswer1!,
        2 => Choice.mulitpleChoiceAnswer2!,
        3 => Choice.mulitpleChoiceAnswer3!,
        4 => Choice.mulitpleChoiceAnswer4!,
        _ => throw new ArgumentOutOfRangeException(nameof(number)),
    };

    public string AnswerText(int number) => AnswerButton(number).SceneObject.GetComponentInChildren<TextLabel>()!.Text;

    /// <summary>Clicks a widget where it is on screen, through the UI's pointer handling.</summary>
    public void ClickWidget(Component widget)
    {
        var rect = widget.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(Host.Runtime.ScreenWidth, Host.Runtime.ScreenHeight);
        Host.Input.Click(rect.Center);
        Host.RunFrame();
    }

    /// <summary>Taps the screen where a world point is drawn.</summary>
    public void TapWorld(Vector3 worldPoint)
    {
        Host.Input.Click(ScreenPointOf(worldPoint));
        Host.RunFrame();
    }

    /// <summary>Where <paramref name="worldPoint"/> is drawn, after a frame in which the rig has followed the character to where it stands now.</summary>
    public Vector2 ScreenPointOf(Vector3 worldPoint)
    {
        Host.RunFrame();
        var (pixel, inFront) = Camera.Main!.WorldToScreenPoint(worldPoint, Host.Runtime.ScreenWidth, Host.Runtime.ScreenHeight);
        Assert.True(inFront, $"{worldPoint} is behind the camera");
        return pixel;
    }

    /// <summary>Moves a rat next to the character so that the next due check finds it.</summary>
    public void PutRatAt(SceneObject rat, Vector3 offsetFromPlayer) => rat.Transform.Position = Player.Transform.Position + offsetFromPlayer;

    public void RunUntilCombat() =>
        Host.RunUntil(() => Game.gameState == GameManager.gameStates.Combat, 120, "combat to start");

    public void Dispose()
    {
        Host.Dispose();
        GameRandom.Source = new SystemRandomSource();
    }
}
