using System.Globalization;
using Microsoft.Extensions.Logging;
using Vantella.RealtimeServer.Hosting;

// The room service on its own: dotnet run --project src/RealtimeServer -- --port 12346 [--redis HOST:PORT] [--listen 0.0.0.0]
var options = new RealtimeServerOptions();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string value = args[i + 1];
    switch (args[i])
    {
        case "--port": options.Port = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--listen": options.ListenAddress = value; break;
        case "--redis": options.RedisConnection = value; break;
        case "--cluster": options.ClusterId = value; break;
        case "--silo-port": options.SiloPort = int.Parse(value, CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}
options.AppKey = Environment.GetEnvironmentVariable("APPWARP_KEY") ?? options.AppKey;
options.RedisConnection ??= Environment.GetEnvironmentVariable("VANTELLA_REDIS");

await using var server = await RealtimeServerHost.StartAsync(options, LogLevel.Information);
Console.WriteLine("[SERVER] Room service listening on " + options.ListenAddress + ":" + server.Port);
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;
return 0;
