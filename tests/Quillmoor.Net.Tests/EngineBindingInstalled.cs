using System.Runtime.CompilerServices;

namespace Quillmoor.Net.Tests;

/// <summary>
/// Many tests here use only the network core and read its errors back from the engine log, as the game shows them;
/// the binding plugs that in when it loads, which a core-only test may come before.
/// </summary>
internal static class EngineBindingInstalled
{
#pragma warning disable CA2255 // The whole test assembly stands on it, before any test runs.
    [ModuleInitializer]
    internal static void Install() => NetworkEngineBinding.Install();
#pragma warning restore CA2255
}
