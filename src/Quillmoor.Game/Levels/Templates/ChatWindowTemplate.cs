using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// The chat window: a panel on the left of the screen, between the HUD's line and the question panel, clear of the
/// pause box, with the lines above a text field and a Send button. Enter in the field or the button sends.
/// </summary>
public static class ChatWindowTemplate
{
    public const float LineFontSize = 17f;

    public static readonly UiPlacement Window = new(UiFactory.TopLeft, new Vector2(10, 150), new Vector2(300, 188));
    public static readonly UiPlacement LinesArea = new(UiFactory.TopLeft, new Vector2(6, 6), new Vector2(288, 130));
    public static readonly UiPlacement MessageField = new(UiFactory.TopLeft, new Vector2(6, 142), new Vector2(214, 40));
    public static readonly UiPlacement SendButton = new(UiFactory.TopLeft, new Vector2(226, 142), new Vector2(68, 40));

    private static readonly Color LinesBackground = new(12, 14, 26, 200);

    public static ObjectTemplate Create() => new("ChatWindow", window =>
    {
        window.AddComponent<UiRect>(r =>
        {
            r.Anchor = Window.Anchor;
            r.Pivot = Window.Anchor;
            r.Position = Window.Position;
            r.Size = Window.Size;
        });
        // The panel takes the pointer, so a click on the window never walks the character behind it.
        window.AddComponent<Panel>(p =>
        {
            p.Background = UiFactory.PanelColor;
            p.Border = new Color(120, 130, 170, 200);
        });

        var lines = UiFactory.Panel(name: "Lines", parent: window.Transform, placement: LinesArea, background: LinesBackground);
        var content = new SceneObject("Content", window.Scene);
        content.Transform.SetParent(lines.Transform, worldPositionStays: false);
        content.AddComponent<UiRect>(r => r.Stretch = true);
        lines.AddComponent<ChatScrollView>(s =>
        {
            s.content = content.Transform;
            s.fontSize = LineFontSize;
        });

        var field = UiFactory.Place(name: "MessageInput", parent: window.Transform, placement: MessageField).AddComponent<InputField>(f =>
        {
            f.FontSize = 18;
            f.Placeholder = "Say something";
            f.CharacterLimit = ChatLineStamp.MaxTextLength;
        });
        var send = UiFactory.Button(name: "Send", parent: window.Transform, placement: SendButton, caption: "Send", fontSize: 18);

        var chat = window.AddComponent<ChatManager>(c =>
        {
            c.contentTransform = content.Transform;
            c.messageLabel = MessageLabel();
            c.eventSystem = new ObjectTemplate("EventSystem", _ => { });
            c.messageInput = field;
        });
        field.EditEnded += _ => chat.SendMessage();
        send.OnClick.AddListener(chat.SendMessage);
    });

    private static ObjectTemplate MessageLabel() => new("Message", line =>
    {
        line.AddComponent<UiRect>();
        line.AddComponent<TextLabel>(t =>
        {
            t.FontSize = LineFontSize;
            t.Alignment = TextAlignment.Left;
            t.Color = UiFactory.TextColor;
        });
    });
}
