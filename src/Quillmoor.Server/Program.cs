using Quillmoor.Server.Hosting;

// The dedicated server: one networked scene hosted without a window. Exit codes: 0 stopped cleanly, 1 could not
// start (a port, a world file), 2 a bad command line.
var options = ServerOptions.Parse(args, out var problem);
if (options is null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
return new DedicatedServer(options).Run();
