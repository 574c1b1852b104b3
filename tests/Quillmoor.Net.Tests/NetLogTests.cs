using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

public sealed class NetLogTests
{
    [Fact]
    public void Every_operation_reaches_the_sink_with_its_kind_and_formatting()
    {
        var sink = new RecordingNetLogSink();
        NetLog.Sink = sink;
        try
        {
            NetLog.Log("a");
            NetLog.LogFormat("b{0}", 1);
            NetLog.LogWarning("c");
            NetLog.LogWarningFormat("d{0}{1}", 2, "x");
            NetLog.LogException("e");
            NetLog.LogExceptionFormat("f{0}", 3);
        }
        finally
        {
            NetLog.Sink = null;
        }
        Assert.Equal(
            [(NetLogKind.Info, "a"), (NetLogKind.Info, "b1"), (NetLogKind.Warning, "c"), (NetLogKind.Warning, "d2x"), (NetLogKind.Exception, "e"), (NetLogKind.Exception, "f3")],
            sink.Lines);
    }

    [Fact]
    public void Without_a_sink_lines_are_dropped_quietly()
    {
        NetLog.Sink = null;
        NetLog.Log("nobody hears this");
        NetLog.LogWarningFormat("{0}", "nor this");
        NetLog.LogExceptionFormat("{0}", "nor this");
        Assert.Null(NetLog.Sink);
    }

    [Fact]
    public void The_kinds_keep_their_numbers()
    {
        Assert.Equal([0, 1, 2], new[] { NetLogKind.Info, NetLogKind.Warning, NetLogKind.Exception }.Select(k => (int)k));
    }
}
