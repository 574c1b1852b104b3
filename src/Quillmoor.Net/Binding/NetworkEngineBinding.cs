using System.Runtime.CompilerServices;
using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Plugs the network core into the engine: its error lines reach the engine log, where the game and the dedicated
/// server show them. Done as soon as this assembly is loaded, so a program that uses the manager or the behaviours
/// needs no call of its own; a test that uses only the core before anything of the binding may call
/// <see cref="Install"/> itself.
/// </summary>
public static class NetworkEngineBinding
{
    public static void Install() => NetErrors.Destination = Log.Error;

#pragma warning disable CA2255 // The binding is the one place that knows both sides; the game must not have to remember it.
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255
}
