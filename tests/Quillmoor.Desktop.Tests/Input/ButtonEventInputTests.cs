/*
 * Drives ButtonEventInput and InputLatch together, with a scripted device, a queue of button
 * events and a window view standing in for the real window. A test queues events, may call
 * Latch.Sample to act between frames, then calls Frame and compares the pressed, released and held
 * flags. Edges must show in one frame and then clear, while held lasts until the release. Whether
 * a press counts depends on the view and pointer; its release follows the press, wherever it
 * lands.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Desktop.Tests.Input;

/// <summary>
/// The window system's button events through the latch the program samples between frames, against a device that
/// also reports the buttons its own way (as raylib does): each press counts once, and only where the window takes it.
/// </summary>
public class ButtonEventInputTests
{
    /// <summary>
    /// Hands events out in the order they were queued, and TryRead returns false once the queue is
    /// empty, so a press and its release stay in sequence.
    /// </summary>
    private sealed class QueuedEvents : IButtonEvents
    {
        private readonly Queue<ButtonEvent> _events = new();

        public void Press(MouseButton button = MouseButton.Primary) => _events.Enqueue(new ButtonEvent(button, true));

        public void Release(MouseButton button = MouseButton.Primary) => _events.Enqueue(new ButtonEvent(button, false));

        public bool TryRead(out ButtonEvent buttonEvent) => _events.TryDequeue(out buttonEvent);
    }

    private sealed class Mouse
    {
        public Mouse()
        {
            // Device and Events are already set, because property initializers run before the
            // constructor body. The view goes in as a lambda, so a test that assigns View later
            // changes what the input sees.
            Latch = new InputLatch(new ButtonEventInput(Device, Events, () => View));
        }

        /// <summary>
        /// The pointer starts at the centre of the 800 by 600 view below, so presses count unless a
        /// test moves it or changes the view.
        /// </summary>
        public ScriptedInputSource Device { get; } = new() { PointerPosition = new Vector2(400, 300) };

        public QueuedEvents Events { get; } = new();

        public WindowView View { get; set; } = new(Focused: true, PointerLocked: false, PointerEntered: true, Width: 800, Height: 600);

        public InputLatch Latch { get; }

        /// <summary>What one frame of the engine reads: primary pressed, released and held.</summary>
        public (bool Down, bool Up, bool Held) Frame(MouseButton button = MouseButton.Primary)
        {
            // Each call is a frame of its own: it polls the latch into an empty snapshot, so a
            // second call no longer sees the first one's edges, even when it asks about another
            // button.
            var snapshot = new InputSnapshot();
            Latch.Poll(snapshot);
            var i = (int)button;
            return (snapshot.MousePressed[i], snapshot.MouseReleased[i], snapshot.MouseHeld[i]);
        }
    }

    [Fact]
    public void A_press_and_release_told_together_make_one_click_on_the_next_frame()
    {
        var mouse = new Mouse();
        mouse.Events.Press();
        mouse.Events.Release();

        // Both edges survive although the button is already up again, so held is false.
        Assert.Equal((true, true, false), mouse.Frame());
        Assert.Equal((false, false, false), mouse.Frame());
    }

    [Fact]
    public void A_held_press_is_down_once_held_meanwhile_and_up_once()
    {
        var mouse = new Mouse();
        mouse.Events.Press(MouseButton.Secondary);
        // Takes the press in between frames; the next Frame must still report its edge, and only
        // once.
        mouse.Latch.Sample();

        Assert.Equal((true, false, true), mouse.Frame(MouseButton.Secondary));
        Assert.Equal((false, false, true), mouse.Frame(MouseButton.Secondary));
        Assert.Equal((false, false, false), mouse.Frame(MouseButton.Primary));
        mouse.Events.Release(MouseButton.Secondary);
        Assert.Equal((false, true, false), mouse.Frame(MouseButton.Secondary));
        Assert.Equal((false, false, false), mouse.Frame(MouseButton.Secondary));
    }

    [Fact]
    public void The_devices_own_view_of_the_buttons_never_adds_a_press()
    {
        var mouse = new Mouse();
        mouse.Events.Press();
        mouse.Events.Release();
        mouse.Latch.Sample();
        // The device sees the same click a poll later, as a window polled for its state may.
        mouse.Device.Click(mouse.Device.PointerPosition);

        Assert.Equal((true, true, false), mouse.Frame());
        // The device now holds its button with no event queued, so neither a press nor a held
        // state may come through.
        mouse.Device.PressMouse();
        Assert.Equal((false, false, false), mouse.Frame());
    }

    [Fact]
    public void A_second_press_without_a_release_and_a_release_without_a_press_are_not_edges()
    {
        var mouse = new Mouse();
        mouse.Events.Release();
        Assert.Equal((false, false, false), mouse.Frame());

        mouse.Events.Press();
        Assert.Equal((true, false, true), mouse.Frame());
        // The button is already down, so this press gives no new edge and held simply stays true.
        mouse.Events.Press();
        Assert.Equal((false, false, true), mouse.Frame());
        mouse.Events.Release();
        mouse.Events.Release();
        Assert.Equal((false, true, false), mouse.Frame());
    }

    /// <summary>
    /// After the name come the pointer's x and y, then focused, locked, entered and the expected
    /// outcome. In a window 800 wide, x = 800 is already outside. A locked pointer counts even at
    /// (5000, -3000), but the lock doesn't make up for missing focus.
    /// </summary>
    [Theory]
    [InlineData("inside, focused", 10, 590, true, false, true, true)]
    [InlineData("inside, another window has the focus", 400, 300, false, false, true, false)]
    [InlineData("left of the window", -1, 300, true, false, true, false)]
    [InlineData("just past the right edge", 800, 300, true, false, true, false)]
    [InlineData("below the window", 400, 650, true, false, true, false)]
    [InlineData("gone from the window, where it last was inside", 400, 300, true, false, false, false)]
    [InlineData("held by the window, where the pointer reads outside", 5000, -3000, true, true, true, true)]
    [InlineData("held, but the focus is elsewhere", 400, 300, false, true, true, false)]
    public void A_press_counts_only_where_the_window_takes_it_and_so_does_its_release(string where, float x, float y, bool focused, bool locked, bool entered, bool counts)
    {
        var pointer = new Vector2(x, y);
        var view = new WindowView(focused, locked, entered, 800, 600);
        var mouse = new Mouse { View = view };
        mouse.Device.PointerPosition = pointer;
        mouse.Events.Press();
        // A press that counts sets down and held together, and a refused one sets neither. The
        // case name is the failure message, since a bare boolean would not tell which row failed.
        Assert.True(mouse.Frame() == (counts, false, counts), where);

        // Wherever the release lands, it belongs to its press.
        mouse.View = new WindowView(true, false, true, 800, 600);
        // The view and pointer would now accept a press, so a missing release edge can only come
        // from the press having been refused.
        mouse.Device.PointerPosition = new Vector2(400, 300);
        mouse.Events.Release();
        Assert.True(mouse.Frame() == (false, counts, false), where);
    }

    [Fact]
    public void A_press_that_counted_is_released_even_after_the_window_lost_the_focus()
    {
        var mouse = new Mouse();
        mouse.Events.Press();
        Assert.Equal((true, false, true), mouse.Frame());

        // Lost focus and an outside pointer would each refuse a new press. The release must still
        // get through, or the button would stay held in the game.
        mouse.View = mouse.View with { Focused = false };
        mouse.Device.PointerPosition = new Vector2(-50, -50);
        mouse.Events.Release();
        Assert.Equal((false, true, false), mouse.Frame());
    }
}
