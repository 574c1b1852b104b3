using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Quillmoor.Benchmarks;

/// <summary>Adds operations per second to the table, for benchmarks whose aim is a rate.</summary>
internal sealed class ThroughputConfig : ManualConfig
{
    public ThroughputConfig() => AddColumn(StatisticColumn.OperationsPerSecond);
}
