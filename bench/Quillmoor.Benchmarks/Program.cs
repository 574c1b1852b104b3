/*
 * Picks the process's role from its arguments: a load mode returns its own exit code, while
 * anything else goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Quillmoor.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [FieldLoadHost.Argument])
            return FieldLoadHost.Run();
        if (args.Length > 0 && args[0] == DedicatedServerLoad.Argument)
            return DedicatedServerLoad.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
