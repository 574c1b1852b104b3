/*
 * Tests the log through a StringWriter and a clock supplied as a delegate, so that time stands
 * still until a test moves it. It covers the limit per second and the replacement of characters
 * that could break a line or control a terminal.
 */
using Quillmoor.ListingServer.Logging;

namespace Quillmoor.ListingServer.Tests;

public sealed class RateLimitedLogTests
{
    [Fact]
    public void A_burst_is_cut_at_the_limit_and_the_dropped_lines_are_counted_in_one_line()
    {
        long now = 0;
        var text = new StringWriter();
        var log = new RateLimitedLog(text, () => now);

        // The whole burst falls on time 0, five lines over the limit.
        for (var i = 0; i < RateLimitedLog.LinesPerSecond + 5; i++)
            log.Write($"event {i}\nforged line");
        now += 1000;
        log.Write("later");

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // The lines let through, plus one for the suppressed count and one for "later".
        Assert.Equal(RateLimitedLog.LinesPerSecond + 2, lines.Count);
        Assert.EndsWith("event 0?forged line", lines[0]);
        // Counting starts at 0, so the last line let through is number LinesPerSecond - 1.
        Assert.EndsWith($"event {RateLimitedLog.LinesPerSecond - 1}?forged line", lines[^3]);
        Assert.EndsWith("… 5 lines suppressed", lines[^2]);
        Assert.EndsWith("later", lines[^1]);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\v")]
    [InlineData("\f")]
    [InlineData("\u0085")]
    [InlineData("\u2028")]
    [InlineData("\u2029")]
    [InlineData("\u001b[2J")]
    public void A_client_text_with_a_line_break_or_a_control_stays_on_one_line(string breaker)
    {
        var text = new StringWriter();
        var log = new RateLimitedLog(text, () => 0);

        log.Write($"registered \"Brakk{breaker}2026-01-01 forged line\"");

        var written = text.ToString().TrimEnd('\r', '\n');
        // Only the first character of the breaker becomes "?"; the escape sequence keeps its
        // harmless rest, giving "Brakk?[2J2026…".
        Assert.EndsWith("registered \"Brakk?" + breaker[1..] + "2026-01-01 forged line\"", written, StringComparison.Ordinal);
        Assert.DoesNotContain(written, c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }
}
