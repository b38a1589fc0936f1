/*
 * Starts the relay from environment variables and command-line options, then polls it on the main
 * thread until Ctrl+C or process exit. Options are read after the environment, so they win over
 * it. An unknown option ends the process with code 2, while a missing value throws.
 */
using System.Net;
using Corvane.RelayHost;

// The relay server process: `--port N` (0 picks a free one), `--address A` to listen beyond loopback,
// `--backend URL` for the ticket check, `--server-key K` (or CORVANE_SERVER_KEY) for the backend.
var settings = new RelaySettings { Port = 5055 };
string backend = Environment.GetEnvironmentVariable("CORVANE_BACKEND_URL") ?? "http://127.0.0.1:5080/";
string serverKey = Environment.GetEnvironmentVariable("CORVANE_SERVER_KEY") ?? "";
for (int i = 0; i < args.Length; i++)
{
    // Moves i on to the value, so the loop's own i++ then lands on the next option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--port": settings.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--address": settings.Address = IPAddress.Parse(Next()); break;
        case "--backend": backend = Next(); break;
        case "--server-key": serverKey = Next(); break;
        case "--max-clients": settings.MaxClients = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--max-per-address": settings.MaxClientsPerAddress = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
if (serverKey.Length == 0) RelayLog.Info("No server key set (--server-key or CORVANE_SERVER_KEY): the backend will refuse ticket checks");
// A base URI without the final slash loses its last path segment when a relative path is resolved
// against it.
if (!backend.EndsWith('/')) backend += "/";
using var verifier = new HttpTicketVerifier(new Uri(backend), serverKey);
using var server = new RelayServer(settings, verifier);
server.Start();
// Printed after Start because with port 0 the real number is known once the socket is bound.
Console.Out.WriteLine("port " + server.Port);
using var quit = new CancellationTokenSource();
// Cancelling the event keeps the process alive, so the loop can end and the using variables are
// disposed.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.Cancel();
while (!quit.IsCancellationRequested)
{
    server.Poll();
    Thread.Sleep(1);
}
RelayLog.Info("Relay stopped");
return 0;
