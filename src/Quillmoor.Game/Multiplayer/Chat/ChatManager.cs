using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

namespace Quillmoor.Scripts;

/// <summary>
/// The chat window, one networked object that every peer shows: a line typed here goes through the host to every
/// peer, this one included, and each window appends "name: text" at the bottom, keeping the last
/// <see cref="maxMessages"/> lines.
/// </summary>
public class ChatManager : NetworkBehaviour
{
    public const int IDENTITY = 1;
    public const int RPC_SEND_MESSAGE = 5;

    /// <summary>Lines one player may send at once: a few quick answers in a row.</summary>
    public const int LineBurst = 10;

    /// <summary>Lines one player may keep sending a second: faster than anyone types.</summary>
    public const int LinesPerSecond = 2;

    /// <summary>What a player's own window shows when the host refused one of its lines for coming too quickly.</summary>
    public const string NotSentNotice = "(Not sent: too many lines at once)";

    /// <summary>
    /// The contract every peer speaks for the chat. The host stamps each line with its sender's name before relaying
    /// it, and holds each player to a rate of lines; a refused line is answered to its sender alone.
    /// </summary>
    public static readonly NetContract NetworkContract = DeclareContract();

    /// <summary>The scrolling content area; every line label is its child, in display order.</summary>
    public Transform? contentTransform;

    /// <summary>The template of one line: a text label.</summary>
    public ObjectTemplate? messageLabel;

    /// <summary>The template of what lets the window's field and button take input; one copy per window.</summary>
    public ObjectTemplate? eventSystem;

    public InputField? messageInput;

    private readonly List<TextLabel> messageLabels = [];

    public int maxMessages = 100;

    private NetEndpoint? _endpoint;

    protected override NetContract Declaration => NetworkContract;

    /// <summary>The texts of the lines shown, oldest first.</summary>
    internal IReadOnlyList<string> Lines => [.. messageLabels.Select(l => l.Text)];

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(IDENTITY, "ChatManager");
        contract.AddRpc(RPC_SEND_MESSAGE, "SendMessage", new RpcOptions { Rate = new RpcRate(LineBurst, LinesPerSecond) }, typeof(string), typeof(string));
        contract.SetRelayHook(RPC_SEND_MESSAGE, ChatLineStamp.Stamp);
        return contract;
    }

    protected override void Created()
    {
        OnRpc(RPC_SEND_MESSAGE, SendMessage);
        if (eventSystem is not null)
            eventSystem.Instantiate(Vector3.Zero, Quaternion.Identity).Transform.SetParent(Transform, worldPositionStays: false);
    }

    /// <summary>Sends the typed line to every peer; this window shows it when the host relays it back, like every other window.</summary>
    public void SendMessage()
    {
        if (messageInput is null)
            return;
        var text = messageInput.Text.Trim();
        if (text.Length == 0)
            return;
        if (networkObject is not { } bound)
        {
            NetLog.LogWarning("The chat window is not connected yet; the line is not sent.");
            return;
        }
        var endpoint = bound.Endpoint;
        var name = endpoint.FindPlayer(endpoint.MyNetworkId)?.Name;
        if (string.IsNullOrEmpty(name))
            name = ChatLineStamp.ShortId(NetEndpoint.InstanceId);
        if (!SendRpc(RPC_SEND_MESSAGE, Receivers.All, name, text))
            return;
        messageInput.Text = "";
        messageInput.Focus();
    }

    protected override void NetworkStart()
    {
        base.NetworkStart();
        _endpoint = networkObject!.Endpoint;
        _endpoint.CallRefused += LineRefused;
    }

    /// <summary>Only this player's window hears of its line refused (network thread); the notice is shown on the main thread.</summary>
    private void LineRefused(NetworkObject target, RpcSignature call)
    {
        if (target == networkObject && call.Id == RPC_SEND_MESSAGE)
            MainThread.Enqueue(() => AddLine(NotSentNotice));
    }

    private void SendMessage(RpcArgs args)
    {
        var name = args.GetNext<string>();
        var text = args.GetNext<string>();
        AddLine(name + ": " + text);
    }

    private void AddLine(string text)
    {
        if (!IsAlive(this))
            return;
        TextLabel label;
        if (messageLabels.Count >= maxMessages && messageLabels.Count > 0)
        {
            label = messageLabels[0];
            messageLabels.RemoveAt(0);
            MoveToLastSibling(label.Transform);
        }
        else
        {
            var line = messageLabel!.Instantiate(Vector3.Zero, Quaternion.Identity);
            line.Transform.SetParent(contentTransform, worldPositionStays: false);
            label = line.GetComponent<TextLabel>()!;
        }
        messageLabels.Add(label);
        label.Text = text;
    }

    /// <summary>Taken off its parent and put back, a child goes to the end of the parent's children, where it is drawn last.</summary>
    private static void MoveToLastSibling(Transform child)
    {
        var parent = child.Parent;
        child.SetParent(null, worldPositionStays: false);
        child.SetParent(parent, worldPositionStays: false);
    }

    protected override void OnDestroyed()
    {
        if (_endpoint is { } endpoint)
            endpoint.CallRefused -= LineRefused;
    }

    /// <summary>A kept window outlives its level but not its game: once the session it belongs to is over, it goes.</summary>
    protected override void Update()
    {
        if (networkObject is { } bound && (NetworkManager.Instance?.Endpoint != bound.Endpoint || !bound.Endpoint.IsConnected))
            SceneObject.Destroy(SceneObject);
    }
}
