/*
 * Checks when the M key toggles the mute, using a headless host whose input and frames the test
 * drives by hand. Input is queued on the host, RunFrame lets the engine see it, and only then is
 * HandleMuteKey called, so the order of these three steps matters.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Audio;

public class AudioListenerTests
{
    /// <summary>
    /// An immediate-mode field exists only in frames that draw it, so clearing Drawn makes it
    /// vanish while it has the focus.
    /// </summary>
    private sealed class GuiField : Component
    {
        public bool Drawn { get; set; } = true;

        protected override void OnGui()
        {
            if (Drawn)
                Gui.TextField(new Rect(0, 0, 200, 24), "");
        }
    }

    [Theory]
    [InlineData("no field", true)]
    [InlineData("a focused input field", false)]
    [InlineData("a focused GUI text field", false)]
    [InlineData("a GUI text field focused, then no longer drawn", true)]
    public void M_toggles_the_mute_unless_a_text_field_has_the_keyboard(string keyboard, bool toggles)
    {
        using var host = new HeadlessHost(_ => { });
        switch (keyboard)
        {
            case "a focused input field":
                var fieldObject = new SceneObject("field");
                fieldObject.AddComponent<UiRect>();
                fieldObject.AddComponent<InputField>().Focus();
                break;
            case "a focused GUI text field":
            case "a GUI text field focused, then no longer drawn":
                var gui = new SceneObject("gui").AddComponent<GuiField>();
                host.RunFrame();
                // The point lies inside the 200x24 field, which the frame before has already drawn
                // once; the next frame handles the click.
                host.Input.Click(new Vector2(10, 10));
                host.RunFrame();
                gui.Drawn = keyboard == "a focused GUI text field";
                break;
        }
        host.RunFrame();

        host.Input.Tap(KeyCode.M);
        host.RunFrame();
        Assert.Equal(toggles, AudioListener.HandleMuteKey(host.Runtime));
        Assert.Equal(toggles, AudioListener.Muted);

        host.Input.Tap(KeyCode.M);
        host.RunFrame();
        AudioListener.HandleMuteKey(host.Runtime);
        Assert.False(host.Audio.Muted); // a second M unmutes; a field's letters never touched it
    }

    /// <summary>
    /// M stays down over two frames. A toggle in both would end unmuted, so a muted result shows
    /// that only the first one counted.
    /// </summary>
    [Fact]
    public void Only_a_frame_with_M_down_toggles()
    {
        using var host = new HeadlessHost(_ => { });
        host.Input.Hold(KeyCode.M);
        host.RunFrame();
        AudioListener.HandleMuteKey(host.Runtime);
        host.RunFrame();
        AudioListener.HandleMuteKey(host.Runtime);
        Assert.True(host.Audio.Muted);
    }
}
