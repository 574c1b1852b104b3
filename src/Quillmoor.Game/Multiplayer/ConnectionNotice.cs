using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

/// <summary>
/// Tells the player what happens to the connection: who joined or left a hosted game, and, on a client,
/// that the host went away, which brings the player back to the start menu. Kept across scene loads.
/// </summary>
public class ConnectionNotice : Component
{
    private const float ShowSeconds = 5f;

    // Reference pixels below the top of the screen. In a level the notice hangs under the HUD's line; a menu's
    // title fills the top, so there it takes the open band under the title (and the start menu's subtitle).
    private const float LevelTop = 90f;
    private const float StartMenuTop = 236f;
    private const float MultiplayerMenuTop = 142f;

    /// <summary>Information (a player came or went) on a calm blue; what went wrong on red.</summary>
    public static readonly Color InformationBackground = new(26, 62, 92, 235);
    public static readonly Color ErrorBackground = new(110, 30, 30, 235);

    private static ConnectionNotice? s_current;

    public enum Tone
    {
        Information,
        Error,
    }

    public TextLabel? message;
    public SceneObject? banner;
    public Panel? background;
    public UiRect? place;

    private float _shownFor;

    public static ConnectionNotice Current => IsAlive(s_current) ? s_current! : Create();

    /// <summary>Follows an endpoint's events; they arrive on network threads and are shown on the main thread.</summary>
    public static void Watch(NetEndpoint endpoint)
    {
        var notice = Current;
        if (endpoint.IsServer)
        {
            endpoint.PlayerAccepted += player => MainThread.Enqueue(() => notice.Show($"{PlayerNames.For(player)} joined the game."));
            endpoint.PlayerDisconnected += player => MainThread.Enqueue(() => notice.Show($"{PlayerNames.For(player)} left the game."));
            endpoint.PlayerTimedOut += player => MainThread.Enqueue(() => notice.Show($"{PlayerNames.For(player)} lost the connection.", Tone.Error));
            return;
        }
        endpoint.Disconnected += () => MainThread.Enqueue(() =>
        {
            // A player who left on purpose has already let the manager go.
            if (NetworkManager.Instance?.Endpoint != endpoint)
                return;
            notice.Show("The host has left the game.");
            GameSession.End(SessionEnding.HostLeft, endpoint);
        });
    }

    private static ConnectionNotice Create()
    {
        var root = UiFactory.Place("ConnectionNotice", null, anchor: UiFactory.TopCenter, position: new Vector2(0, LevelTop), size: new Vector2(700, 56));
        var background = root.AddComponent<Panel>(p => p.Background = InformationBackground);
        var label = UiFactory.Label("Message", root.Transform, UiFactory.Center, Vector2.Zero, new Vector2(680, 48), "", 26);
        SceneObject.KeepAcrossSceneLoads(root);
        s_current = root.AddComponent<ConnectionNotice>(n =>
        {
            n.message = label;
            n.banner = root;
            n.background = background;
            n.place = root.GetComponent<UiRect>();
        });
        root.SetActive(false);
        return s_current;
    }

    public void Show(string text, Tone tone = Tone.Information)
    {
        message!.Text = text;
        if (background is not null)
            background.Background = tone == Tone.Error ? ErrorBackground : InformationBackground;
        banner!.SetActive(true);
        _shownFor = 0;
        PlaceForScene();
    }

    /// <summary>How far below the top of the screen the notice stands in the scene of that build index.</summary>
    internal static float TopIn(int buildIndex) => buildIndex switch
    {
        BuildList.StartMenu => StartMenuTop,
        BuildList.MultiplayerMenu or BuildList.CubeWorldMenu or BuildList.ProximityMenu => MultiplayerMenuTop,
        _ => LevelTop,
    };

    /// <summary>A notice outlives scene loads (the host's leaving is told on the start menu), so it follows the scene shown.</summary>
    private void PlaceForScene()
    {
        if (place is not null)
            place.Position = new Vector2(0, TopIn(SceneManager.ActiveScene.BuildIndex));
    }

    internal string Text => message?.Text ?? "";

    internal bool Visible => banner?.ActiveSelf ?? false;

    internal Color Background => background?.Background ?? Color.Clear;

    protected override void Update()
    {
        PlaceForScene();
        _shownFor += Time.DeltaTime;
        if (_shownFor >= ShowSeconds)
            banner!.SetActive(false);
    }
}
