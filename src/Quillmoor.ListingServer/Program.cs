/*
 * Runs the listing server as a process until SIGINT or SIGTERM and reports the outcome as an exit
 * code. The parsed options choose the store, which is handed to the server. The code is 2 for bad
 * arguments, 1 when Redis or the listening socket fails at start, and 0 after help or a signalled
 * stop.
 */
using System.Runtime.InteropServices;
using Quillmoor.ListingServer;
using Quillmoor.ListingServer.Store;

ListingServerOptions options;
try
{
    options = ListingServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ListingServerOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(ListingServerOptions.Usage);
    return 0;
}

// Redis's password comes from the environment, never the command line, where every process list would show it.
const string RedisPasswordVariable = "QUILLMOOR_REDIS_PASSWORD";
IListingStore store;
switch (options.Store)
{
    case "memory":
        store = new InMemoryListingStore();
        break;
    default:
        try
        {
            store = await RedisListingStore.ConnectAsync(options.RedisConfiguration, password: Environment.GetEnvironmentVariable(RedisPasswordVariable));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        break;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void Stop(PosixSignalContext context)
{
    // Without this the signal's default action would end the process before the disposals below
    // ran.
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

// The server is nested inside, so it is disposed before the store it uses, also when starting
// fails.
await using (store)
{
    var server = new ListingServer(options, store, Console.Out);
    await using (server)
    {
        try
        {
            await server.StartAsync();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen: {e.Message}");
            return 1;
        }
        await stop.Task;
        Console.WriteLine("Stopping");
    }
}
return 0;
