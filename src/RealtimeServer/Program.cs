/*
 * Builds the room service's options from the command line, then environment variables, then a
 * default data folder, and runs one host until it shuts down; a missing value or unknown option
 * returns 2 before the host starts.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;

// The room service on its own:
// dotnet run --project src/RealtimeServer -- --port 12346 [--redis HOST:PORT] [--cluster NAME] [--listen 0.0.0.0] [--data DIR]
// SIGTERM or SIGINT (Ctrl+C) stops it: it stops accepting, closes the connections and leaves the cluster.
var options = new RealtimeServerOptions { HandleSignals = true, TrimWhenIdle = true };
// Arguments are read as name and value pairs: with "--port 12346 --data", i = 2 finds no args[3]
// and stops. A repeated option keeps its last value.
for (int i = 0; i < args.Length; i += 2)
{
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine("The option " + args[i] + " needs a value");
        return 2;
    }
    string value = args[i + 1];
    switch (args[i])
    {
        case "--port": options.Port = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--listen": options.ListenAddress = value; break;
        case "--redis": options.RedisConnection = value; break;
        case "--cluster": options.ClusterId = value; break;
        case "--silo-port": options.SiloPort = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--data": options.DataFolder = value; break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}
options.AppKey = Environment.GetEnvironmentVariable("APPWARP_KEY") ?? options.AppKey;
// A value already set, as by --redis, wins over the variable.
options.RedisConnection ??= Environment.GetEnvironmentVariable("VANTELLA_REDIS");
// Without Create, a missing base folder would give an empty path, leaving the data folder relative
// to the working directory.
options.DataFolder ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
    "Vantella", "RoomService");

// Disposed as the program returns, after the stopped line is printed.
await using var server = await RealtimeServerHost.StartAsync(options, LogLevel.Information);
Console.WriteLine("[SERVER] Room service listening on " + options.ListenAddress + ":" + server.Port);
await server.WaitForShutdownAsync();
Console.WriteLine("[SERVER] Room service stopped");
return 0;
