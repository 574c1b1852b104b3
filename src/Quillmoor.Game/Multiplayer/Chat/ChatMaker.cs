using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>A scene component that creates the chat window after the next scene load, once.</summary>
public class ChatMaker : Component
{
    protected override void Created() => SceneManager.SceneLoaded += CreateInlineChat;

    // Stays subscribed when its own scene unloads: the load that replaces the scene is the one it waits for.
    private void CreateInlineChat(Scene scene)
    {
        SceneManager.SceneLoaded -= CreateInlineChat;
        InlineChat.Create();
    }
}
