using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>The five-line status overlay: players, time, bytes in and out, round trip.</summary>
public partial class CubeBrakkGame
{
    /// <summary>
    /// The log square and the F3 overlay share the window's top-left corner, down to 8 + 36 pixels per step of the
    /// interface's scale; the status starts below them.
    /// </summary>
    internal const float StatusTop = 64f;

    internal const float StatusLeft = 8f;

    private const float StatusFontSize = 16f;
    private const float StatusLinePitch = 22f;
    private const float StatusPadding = 8f;
    private const float StatusWidth = 340f;

    /// <summary>Grows with the window like the F3 overlay, never below the pixel sizes above.</summary>
    internal static float StatusScale => MathF.Max(1f, UiRect.ScaleFor(Screen.Width, Screen.Height));

    /// <summary>The backing under the five lines, in window pixels.</summary>
    internal static Rect StatusPanel
    {
        get
        {
            var scale = StatusScale;
            return new Rect(StatusLeft * scale, StatusTop * scale, StatusWidth * scale, ((5 * StatusLinePitch) + (2 * StatusPadding)) * scale);
        }
    }

    protected override void OnGui()
    {
        if (NetworkManager.Instance?.Endpoint is not { } endpoint)
            return;
        var fontSize = Gui.FontSize;
        Gui.FontSize = StatusFontSize * StatusScale;
        Gui.Color = Color.White;
        Gui.Box(StatusPanel);
        var players = PlayerCount;
        WriteLabel(StatusLine(0), players == 0 ? "Loading..." : "Players: " + players.ToString(CultureInfo.InvariantCulture));
        WriteLabel(StatusLine(1), "Time: " + endpoint.TimeMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
        WriteLabel(StatusLine(2), "Bandwidth In: " + endpoint.BytesReceived.ToString(CultureInfo.InvariantCulture) + " bytes");
        WriteLabel(StatusLine(3), "Bandwidth Out: " + endpoint.BytesSent.ToString(CultureInfo.InvariantCulture) + " bytes");
        WriteLabel(StatusLine(4), "Round Trip Latency (ms): " + RoundTripLatency.ToString(CultureInfo.InvariantCulture));
        Gui.FontSize = fontSize;
    }

    /// <summary>Line <paramref name="index"/> (0 to 4) inside the backing, a line's height apart so none overlaps the next.</summary>
    private static Rect StatusLine(int index)
    {
        var panel = StatusPanel;
        var scale = StatusScale;
        var pad = StatusPadding * scale;
        return new Rect(panel.X + pad, panel.Y + pad + (index * StatusLinePitch * scale), panel.Width - (2 * pad), StatusLinePitch * scale);
    }

    /// <summary>A black copy under a white one, so the text reads on a light sky and on dark blocks alike.</summary>
    private static void WriteLabel(Rect rect, string message)
    {
        Gui.Color = Color.Black;
        Gui.Label(rect, message);
        Gui.Color = Color.White;
        Gui.Label(rect, message);
    }
}
