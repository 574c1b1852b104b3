/*
 * Builds the menu from which a player hosts or joins a networked game. The private builder lays
 * out the form, then creates the menu component, hands it the fields it reads and the network
 * level to use, and only then connects the buttons to it. The two public entries differ in title,
 * network level and where the chat is opened. The toggle buttons change flags on the menu
 * component and rewrite their own captions.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The multiplayer menu: address and port fields, Host and Connect, and the log sink that follows into the game.</summary>
public static class MultiplayerMenuScene
{
    /// <summary>
    /// The network level given here must be the one of the scene that follows, because its
    /// contracts and templates are what both peers share.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, "Multiplayer", NetworkedLevelScene.Network, inlineChat: true);

    /// <summary>A multiplayer menu whose Host and Connect lead into the scene after it, which shares <paramref name="network"/>.</summary>
    public static Action<Scene> For(string title, NetworkLevel network) => scene => Build(scene, title, network, inlineChat: false);

    /// <summary>With <paramref name="inlineChat"/> the host opens the chat window in the scene after the menu.</summary>
    private static void Build(Scene scene, string title, NetworkLevel network, bool inlineChat)
    {
        // No meshes are built in this scene, so the camera mainly supplies the background colour
        // behind the widgets.
        var camera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => c.Background = new Color(30, 44, 66));

        // The log sink lives on its own object and stays for the rest of the run.
        new SceneObject("VoskLogger", scene).AddComponent<VoskLogger>(v =>
        {
            v.LoggerVisible = true;
            v.LogToFile = true;
        });

        var canvas = UiFactory.Canvas(scene, "Canvas");
        UiFactory.Label(name: "Title", parent: canvas.Transform, anchor: UiFactory.TopCenter, position: new Vector2(0, 50), size: new Vector2(900, 90), text: title, fontSize: 64);

        // Everything parented to the form is placed from the form's own corner. On a 1280x720
        // screen the form covers (320, 200) to (960, 580), so the Host button at (30, 236) appears
        // at (350, 436).
        var form = UiFactory.Panel(name: "Form", parent: canvas.Transform, placement: ScreenLayout.MultiplayerForm);
        // A row label runs from x 30 to 190 and its field starts at 200, which leaves a gap of 10.
        RowLabel(form, "NameLabel", "Name", ScreenLayout.NameField, 24);
        var name = Field(name: "Name", parent: form.Transform, placement: ScreenLayout.NameField);
        name.CharacterLimit = Quillmoor.Net.ProtocolLimits.MaxPlayerNameLength;
        // The placeholder shows the short form of this instance's id, so a player who types no
        // name can see what it is.
        name.Placeholder = "Left blank: " + ChatLineStamp.ShortId(Quillmoor.Net.NetEndpoint.InstanceId);
        RowLabel(form, "AddressLabel", "Address", ScreenLayout.AddressField, 24);
        var address = Field(name: "Address", parent: form.Transform, placement: ScreenLayout.AddressField);
        RowLabel(form, "PortLabel", "Port", ScreenLayout.PortField, 24);
        var port = Field(name: "Port", parent: form.Transform, placement: ScreenLayout.PortField);
        // Five characters are enough for the highest port, 65535. This limits length only, not the
        // value or the kind of character.
        port.CharacterLimit = 5;

        RowLabel(form, "ListingLabel", "Listing server", ScreenLayout.ListingServerField, 22);
        var listing = Field(name: "ListingServer", parent: form.Transform, placement: ScreenLayout.ListingServerField);
        var natHelp = UiFactory.Button(name: "NatHelp", parent: form.Transform, placement: ScreenLayout.NatHelpButton, caption: "NAT help: off", fontSize: 20);

        var host = UiFactory.Button(name: "Host", parent: form.Transform, placement: ScreenLayout.HostButton, caption: "Host  (H)", fontSize: 28);
        var connect = UiFactory.Button(name: "Connect", parent: form.Transform, placement: ScreenLayout.ConnectButton, caption: "Connect  (C)", fontSize: 28);
        var findGame = UiFactory.Button(name: "FindGame", parent: form.Transform, placement: ScreenLayout.FindGameButton, caption: "Find a game", fontSize: 22);
        var transport = UiFactory.Button(name: "Transport", parent: form.Transform, placement: ScreenLayout.TransportButton, caption: "Transport: UDP", fontSize: 22);
        var back = UiFactory.Button(name: "Back", parent: form.Transform, placement: ScreenLayout.BackButton, caption: "Back", fontSize: 22, KeyCode.Escape);
        // Spans y 590 to 630 on the reference screen, just below the form's lower edge at 580.
        var status = UiFactory.Label(name: "Status", parent: canvas.Transform, anchor: UiFactory.BottomCenter, position: new Vector2(0, -90), size: new Vector2(900, 40),
            text: "Host a game, or type the host's address and port and connect.", fontSize: 22);

        // The loader sits on the button's own object, so it lives as long as the button that uses
        // it.
        var loader = back.SceneObject.AddComponent<LoadSceneOnClick>();
        back.OnClick.AddListener(() => loader.LoadScene(BuildList.StartMenu));

        var menuObject = new SceneObject("MultiplayerMenu", scene);
        var menu = menuObject.AddComponent<MultiplayerMenu>(m =>
        {
            m.ipAddress = address;
            m.portNumber = port;
            m.statusText = status;
            m.listingServer = listing;
            m.playerName = name;
            // Back and the two option buttons are left out of this list, so whatever the menu does
            // to the listed buttons does not reach them.
            m.ToggledButtons = [host.SceneObject, connect.SceneObject, findGame.SceneObject];
            // Only a recipe: no network manager exists in the scene until this template is
            // instantiated.
            m.managerTemplate = new ObjectTemplate("Network Manager", o => o.AddComponent<Quillmoor.Net.NetworkManager>());
            m.networkLevel = network;
            m.useInlineChat = inlineChat;
        });
        // Back's second listener is added here because the menu component did not exist when the
        // first one was: leaving the menu has to end the session as well as load the start menu.
        back.OnClick.AddListener(menu.LeaveSession);
        host.OnClick.AddListener(menu.Host);
        connect.OnClick.AddListener(menu.Connect);
        findGame.OnClick.AddListener(menu.ConnectToMatchmaking);
        // The button's own object carries no label, so the search below it finds the caption
        // child.
        var natCaption = natHelp.SceneObject.GetComponentInChildren<TextLabel>()!;
        natHelp.OnClick.AddListener(() =>
        {
            // The caption is derived from the flag after the flip, so the two agree after each
            // click. The text given when the button was built must match the flag's starting
            // value; the transport button follows the same rule.
            menu.natThroughListingServer = !menu.natThroughListingServer;
            natCaption.Text = menu.natThroughListingServer ? "NAT help: on" : "NAT help: off";
        });
        var transportCaption = transport.SceneObject.GetComponentInChildren<TextLabel>()!;
        transport.OnClick.AddListener(() =>
        {
            menu.useTCP = !menu.useTCP;
            transportCaption.Text = menu.useTCP ? "Transport: TCP" : "Transport: UDP";
        });
    }

    /// <summary>The caption at the left of a form row, level with the row's field.</summary>
    private static void RowLabel(SceneObject form, string name, string text, UiPlacement row, float fontSize) =>
        UiFactory.Label(name: name, parent: form.Transform, anchor: UiFactory.TopLeft, position: new Vector2(30, row.Position.Y), size: new Vector2(160, row.Size.Y),
            text: text, fontSize: fontSize, alignment: TextAlignment.Left);

    /// <summary>
    /// The field's top-left corner is its pivot when the placement is anchored top left, as the
    /// form rows are, so the numbers in the layout are plain offsets from the form's corner.
    /// </summary>
    private static InputField Field(string name, Transform parent, UiPlacement placement)
    {
        var field = UiFactory.Place(name: name, parent: parent, placement: placement);
        return field.AddComponent<InputField>(f => f.FontSize = 24);
    }
}
