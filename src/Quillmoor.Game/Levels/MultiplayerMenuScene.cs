using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The multiplayer menu: address and port fields, Host and Connect, and the log sink that follows into the game.</summary>
public static class MultiplayerMenuScene
{
    public static void Build(Scene scene) => Build("Multiplayer", NetworkedLevelScene.Network);

    /// <summary>A multiplayer menu whose Host and Connect lead into the scene after it, which shares <paramref name="network"/>.</summary>
    public static Action<Scene> For(string title, NetworkLevel network) => _ => Build(title, network);

    private static void Build(string title, NetworkLevel network)
    {
        var camera = new SceneObject("MainCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(30, 44, 66));

        // The log sink lives on its own object and stays for the rest of the run.
        new SceneObject("VoskLogger").AddComponent<VoskLogger>(v =>
        {
            v.LoggerVisible = true;
            v.LogToFile = true;
        });

        var canvas = UiFactory.Place("Canvas", null, UiFactory.Center, Vector2.Zero, new Vector2(1280, 720));
        UiFactory.Label("Title", canvas.Transform, UiFactory.TopCenter, new Vector2(0, 50), new Vector2(900, 90), title, 64);

        var form = UiFactory.Panel("Form", canvas.Transform, UiFactory.Center, new Vector2(0, 20), new Vector2(640, 360));
        UiFactory.Label("AddressLabel", form.Transform, UiFactory.TopLeft, new Vector2(30, 30), new Vector2(160, 44), "Address", 24, TextAlignment.Left);
        var address = Field("Address", form.Transform, new Vector2(200, 30), new Vector2(410, 44));
        UiFactory.Label("PortLabel", form.Transform, UiFactory.TopLeft, new Vector2(30, 90), new Vector2(160, 44), "Port", 24, TextAlignment.Left);
        var port = Field("Port", form.Transform, new Vector2(200, 90), new Vector2(180, 44));
        port.CharacterLimit = 5;

        var host = UiFactory.Button("Host", form.Transform, UiFactory.TopLeft, new Vector2(30, 160), new Vector2(280, 64), "Host  (H)", 28);
        var connect = UiFactory.Button("Connect", form.Transform, UiFactory.TopLeft, new Vector2(330, 160), new Vector2(280, 64), "Connect  (C)", 28);
        var transport = UiFactory.Button("Transport", form.Transform, UiFactory.TopLeft, new Vector2(30, 244), new Vector2(280, 48), "Transport: UDP", 22);
        var back = UiFactory.Button("Back", form.Transform, UiFactory.TopLeft, new Vector2(330, 244), new Vector2(280, 48), "Back", 22, KeyCode.Escape);
        var status = UiFactory.Label("Status", canvas.Transform, UiFactory.BottomCenter, new Vector2(0, -90), new Vector2(900, 40), "Host a game, or type the host's address and port and connect.", 22);

        var loader = back.SceneObject.AddComponent<LoadSceneOnClick>();
        back.OnClick.AddListener(() => loader.LoadScene(BuildList.StartMenu));

        var menuObject = new SceneObject("MultiplayerMenu");
        var menu = menuObject.AddComponent<MultiplayerMenu>(m =>
        {
            m.ipAddress = address;
            m.portNumber = port;
            m.statusText = status;
            m.ToggledButtons = [host.SceneObject, connect.SceneObject];
            m.managerTemplate = new ObjectTemplate("Network Manager", o => o.AddComponent<Quillmoor.Net.NetworkManager>());
            m.networkLevel = network;
        });
        back.OnClick.AddListener(menu.LeaveSession);
        host.OnClick.AddListener(menu.Host);
        connect.OnClick.AddListener(menu.Connect);
        var transportCaption = transport.SceneObject.GetComponentInChildren<TextLabel>()!;
        transport.OnClick.AddListener(() =>
        {
            menu.useTCP = !menu.useTCP;
            transportCaption.Text = menu.useTCP ? "Transport: TCP" : "Transport: UDP";
        });
    }

    private static InputField Field(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var field = UiFactory.Place(name, parent, UiFactory.TopLeft, position, size);
        return field.AddComponent<InputField>(f => f.FontSize = 24);
    }
}
