/*
 * Drives a small immediate-mode window through a headless host and checks where its widgets land
 * and who gets the pointer. The nested window draws and reads input in one pass, OnGui. A test
 * therefore queues input on the host, runs a frame, and only then reads the window's properties or
 * the commands recorded for that frame.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Ui;

public class ImmediateGuiTests
{
    private sealed class Window : Component
    {
        public bool Toggled { get; private set; }

        public Vector2 Scroll { get; private set; }

        public string Text { get; private set; } = "";

        protected override void OnGui()
        {
            Gui.BeginArea(new Rect(100, 100, 300, 300));
            // The last value goes in and the answer is stored, which carries the state from one
            // frame to the next.
            Toggled = Gui.Toggle(new Rect(0, 0, 120, 24), Toggled, "Show");
            Scroll = Gui.BeginScrollView(new Rect(0, 40, 300, 100), Scroll, new Rect(0, 0, 280, 500));
            Gui.Label(new Rect(0, 0, 280, 20), "line");
            Gui.EndScrollView();
            Text = Gui.TextArea(new Rect(0, 160, 300, 60), Text);
            Gui.EndArea();
        }
    }

    [Fact]
    public void Areas_offset_their_widgets_and_widgets_answer_the_pointer()
    {
        using var host = new HeadlessHost(_ => { });
        var window = new SceneObject("window").AddComponent<Window>();
        host.RunFrame();

        host.Input.Click(new Vector2(110, 110));
        host.RunFrame();
        Assert.True(window.Toggled);
        // (10, 10) is inside the toggle's own rectangle but outside the area, so a change here
        // would mean the offset was ignored.
        host.Input.Click(new Vector2(10, 10));
        host.RunFrame();
        Assert.True(window.Toggled);

        host.Input.PointerPosition = new Vector2(150, 170);
        host.Input.Scroll(-100);
        host.RunFrame();
        Assert.Equal(new Vector2(0, 400), window.Scroll); // clamped to the content below the view

        host.Input.Click(new Vector2(150, 280));
        host.RunFrame();
        host.Input.Type("hola");
        host.RunFrame();
        Assert.Equal("hola", window.Text);

        var label = host.Runtime.GuiFrame.Commands.Single(c => c.Kind == GuiCommandKind.Label);
        // The view starts at 100 + 40 = 140; the scroll lifts the label to -260 while the clip
        // stays on the view.
        Assert.Equal(new Rect(100, 140 - 400, 280, 20), label.Rect);
        Assert.Equal(new Rect(100, 140, 300, 100), label.Clip);
    }

    [Fact]
    public void A_press_on_a_gui_control_is_not_fire1()
    {
        using var host = new HeadlessHost(_ => { });
        new SceneObject("window").AddComponent<Window>();
        host.RunFrame();
        host.Input.Click(new Vector2(110, 110));
        host.RunFrame();
        Assert.True(host.Runtime.Input.PrimaryPressTakenByUi);
    }
}
