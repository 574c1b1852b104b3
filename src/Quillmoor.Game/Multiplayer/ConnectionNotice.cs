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

    private static ConnectionNotice? s_current;

    public TextLabel? message;
    public SceneObject? banner;

    private float _shownFor;

    public static ConnectionNotice Current => IsAlive(s_current) ? s_current! : Create();

    /// <summary>Follows an endpoint's events; they arrive on network threads and are shown on the main thread.</summary>
    public static void Watch(NetEndpoint endpoint)
    {
        var notice = Current;
        if (endpoint.IsServer)
        {
            endpoint.PlayerAccepted += player => MainThread.Enqueue(() => notice.Show($"Player {player.NetworkId} joined the game."));
            endpoint.PlayerDisconnected += player => MainThread.Enqueue(() => notice.Show($"Player {player.NetworkId} left the game."));
            endpoint.PlayerTimedOut += player => MainThread.Enqueue(() => notice.Show($"Player {player.NetworkId} lost the connection."));
            return;
        }
        endpoint.Disconnected += () => MainThread.Enqueue(() =>
        {
            // A player who left on purpose has already let the manager go.
            if (NetworkManager.Instance?.Endpoint != endpoint)
                return;
            notice.Show("The host has left the game.");
            if (NetworkManager.Instance is { } manager)
                SceneObject.Destroy(manager.SceneObject);
            SceneManager.LoadScene(BuildList.StartMenu);
        });
    }

    private static ConnectionNotice Create()
    {
        var root = UiFactory.Place("ConnectionNotice", null, UiFactory.TopCenter, new Vector2(0, 90), new Vector2(700, 56));
        root.AddComponent<Panel>(p => p.Background = new Color(90, 30, 30, 230));
        var label = UiFactory.Label("Message", root.Transform, UiFactory.Center, Vector2.Zero, new Vector2(680, 48), "", 26);
        SceneObject.KeepAcrossSceneLoads(root);
        s_current = root.AddComponent<ConnectionNotice>(n =>
        {
            n.message = label;
            n.banner = root;
        });
        root.SetActive(false);
        return s_current;
    }

    public void Show(string text)
    {
        message!.Text = text;
        banner!.SetActive(true);
        _shownFor = 0;
    }

    internal string Text => message?.Text ?? "";

    internal bool Visible => banner?.ActiveSelf ?? false;

    protected override void Update()
    {
        _shownFor += Time.DeltaTime;
        if (_shownFor >= ShowSeconds)
            banner!.SetActive(false);
    }
}
