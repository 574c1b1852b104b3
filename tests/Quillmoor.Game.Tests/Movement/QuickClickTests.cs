using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Movement;

/// <summary>
/// A click through a device that, like a window polled for its state, tells only whether the button is down and
/// whether that changed since its last poll: sampled between frames, a press and release within one frame count.
/// </summary>
public class QuickClickTests
{
    private sealed class StateOnlyMouse : IInputSource
    {
        private bool _down;
        private bool _downAtLastPoll;

        public Vector2 Pointer { get; set; }

        public void Press() => _down = true;

        public void Release() => _down = false;

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerPosition = Pointer;
            snapshot.MouseHeld[0] = _down;
            snapshot.MousePressed[0] = _down && !_downAtLastPoll;
            snapshot.MouseReleased[0] = !_down && _downAtLastPoll;
            _downAtLastPoll = _down;
        }
    }

    private sealed class QuickClickLevel : IDisposable
    {
        public QuickClickLevel()
        {
            Latch = new InputLatch(Mouse);
            Level = new OfflineLevel(Latch, 4, 0);
        }

        public StateOnlyMouse Mouse { get; } = new();

        public InputLatch Latch { get; }

        public OfflineLevel Level { get; }

        /// <summary>Pressed and released between two frames, with one look at the device in between, as the program's wait between frames makes.</summary>
        public void ClickBetweenFrames(Vector2 pointer)
        {
            Mouse.Pointer = pointer;
            Mouse.Press();
            Latch.Sample();
            Mouse.Release();
            Level.Host.RunFrame();
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void A_press_and_release_within_one_frame_start_a_walk()
    {
        using var quick = new QuickClickLevel();
        var level = quick.Level;
        var start = level.Player.Transform.Position;

        quick.ClickBetweenFrames(level.ScreenPointOf(new Vector3(8, 0, 3)));

        Assert.Equal(8f, level.Driver.target.X, 2);
        Assert.Equal(3f, level.Driver.target.Z, 2);
        level.Host.RunFrames(30);
        Assert.True(Vector3.Distance(start, level.Player.Transform.Position) > 0.5f, "the character walks off");
    }

    [Fact]
    public void A_press_and_release_within_one_frame_click_an_answer_and_a_held_press_counts_once()
    {
        using var quick = new QuickClickLevel();
        var level = quick.Level;
        QuestionManager.qm!.showQuestion(new Spell("calvo", "bald"), true, CombatManager.cm!);
        level.Host.RunFrame();

        quick.ClickBetweenFrames(Center(level.AnswerButton(2)));
        Assert.True(level.OutcomeVisible, "the quick click answered");

        // A press held over several frames is one press: the latch hands each edge to one frame only.
        var continueButton = level.Outcome.questionOutcomeConfirmationButton!;
        quick.Mouse.Pointer = Center(continueButton);
        quick.Mouse.Press();
        level.Host.RunFrame();
        Assert.True(level.Host.Runtime.Input.GetMouseButtonDown(MouseButton.Primary));
        level.Host.RunFrame();
        Assert.False(level.Host.Runtime.Input.GetMouseButtonDown(MouseButton.Primary));
        Assert.True(level.Host.Runtime.Input.GetMouseButton(MouseButton.Primary));
        quick.Mouse.Release();
        level.Host.RunFrame();
        Assert.False(level.OutcomeVisible, "the release over Continue confirmed");
        level.Host.RunFrame();
        Assert.False(level.Host.Runtime.Input.GetMouseButtonUp(MouseButton.Primary));
    }

    private static Vector2 Center(Component widget) =>
        widget.SceneObject.GetComponent<UiRect>()!.ComputeScreenRect(EngineRuntime.Current.ScreenWidth, EngineRuntime.Current.ScreenHeight).Center;
}
