using System.Globalization;

namespace Quillmoor.Net;

/// <summary>
/// The command line's bad link: <c>--net-latency MS</c>, <c>--net-jitter MS</c> and <c>--net-loss PERCENT</c>, each
/// optional. Latency and jitter apply to each message each way, so the round trip grows by about twice the latency.
/// </summary>
public static class BadLinkArguments
{
    public const string Latency = "--net-latency";
    public const string Jitter = "--net-jitter";
    public const string Loss = "--net-loss";

    /// <summary>The link the arguments ask for (null when they name none), or why they cannot be read.</summary>
    public static (LinkConditions? Conditions, string? Error) Read(IReadOnlyList<string> args)
    {
        var latency = 0;
        var jitter = 0;
        var loss = 0.0;
        var any = false;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is not (Latency or Jitter or Loss))
                continue;
            any = true;
            var value = i + 1 < args.Count ? args[i + 1] : "";
            i++;
            if (args[i - 1] == Loss)
            {
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out loss) || !(loss >= 0 && loss <= 100))
                    return (null, $"{Loss} needs a percentage from 0 to 100, not \"{value}\".");
                continue;
            }
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var milliseconds) || milliseconds > 10_000)
                return (null, $"{args[i - 1]} needs a whole number of milliseconds from 0 to 10000, not \"{value}\".");
            if (args[i - 1] == Latency)
                latency = milliseconds;
            else
                jitter = milliseconds;
        }
        return any ? (new LinkConditions { LatencyMilliseconds = latency, JitterMilliseconds = jitter, Loss = loss / 100 }, null) : (null, null);
    }
}
