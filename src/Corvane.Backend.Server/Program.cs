/*
 * Runs the backend server from start to shutdown; arguments that fail to parse end it with exit
 * code 2 before a store is opened or a port is bound.
 */
using Corvane.Online;
using Corvane.Online.Server;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Corvane.Backend.Server [--store sqlite:PATH|postgres:CONNSTRING] [--port N] [--bind ADDRESS] [--server-key KEY] [--workers N]");
    return 2;
}
// Declared at top level, so the store is disposed after WaitForShutdownAsync has returned.
using var store = ServerOptions.OpenStore(options.store);
var app = BackendServer.Build(options, new BackendService(store));
await app.StartAsync();
Console.WriteLine("Corvane backend listening on " + BackendServer.Address(app) + (options.serverKey == null ? " (server endpoints off: no server key)" : ""));
await app.WaitForShutdownAsync();
return 0;
