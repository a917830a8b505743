using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;
using Vantella.RealtimeServer.Hosting;

namespace Vantella.RealtimeServer.Storage
{
    /// <summary>
    /// The two grain state stores of the service. With Redis both live there, so a grain lost with a node comes
    /// back on another with its state. Without Redis (one node) the shared state stays in this process and the
    /// durable state goes to files in the data folder, so it outlives a restart.
    /// </summary>
    internal static class StateStores
    {
        /// <summary>Name bindings and room id blocks: they must outlive the process.</summary>
        public const string Durable = "durable";
        /// <summary>Sessions, rooms and the room directory: they must outlive the node that holds them (the moves have a log of their own, <see cref="MoveLog"/>).</summary>
        public const string Shared = "shared";

        public static void Add(ISiloBuilder silo, RealtimeServerOptions options)
        {
            if (!string.IsNullOrEmpty(options.RedisConnection))
            {
                foreach (string name in new[] { Durable, Shared })
                {
                    silo.AddRedisGrainStorage(name, o =>
                    {
                        o.ConfigurationOptions = ConfigurationOptions.Parse(options.RedisConnection);
                        // One key per state: a grain may keep several (a room's seats and its moves).
                        o.GetStorageKey = (stateName, grainId) => "vantella/" + options.ClusterId + "/" + stateName + "/" + grainId;
                    });
                }
                silo.Services.AddSingleton<MoveLog>(_ => new RedisMoveLog(options.RedisConnection, options.ClusterId));
                return;
            }
            silo.Services.AddSingleton<MoveLog, InProcessMoveLog>();
            silo.Services.AddKeyedSingleton<IGrainStorage>(Shared, (sp, _) => new InProcessGrainStorage(sp.GetRequiredService<DeepCopier>()));
            silo.Services.AddKeyedSingleton<IGrainStorage>(Durable, (sp, _) => options.DataFolder == null
                ? new InProcessGrainStorage(sp.GetRequiredService<DeepCopier>())
                : new FileGrainStorage(options.DataFolder, sp.GetRequiredService<Serializer>()));
        }
    }
}
