/*
 * Runs a local moto_server for the cloud tests and prepares it with the game's tables and an
 * identity pool. The constructor does everything in order: find the executable, start it, wait
 * until its output reports the address, then create the tables and the pool against that address.
 * Settings and AsGameSettings hand the result to code under test, directly or through environment
 * variables, while AdminClient gives tests their own view of the rows. MotoServerCollection shares
 * one fixture among the test classes that name it, and Dispose ends the process.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;
using Vantella.Platform.Sdk.Identity;
using Vantella.Service.OnlineData;

namespace Vantella.Game.Tests.PlayerData.Cloud;

/// <summary>
/// A moto_server child process on a free loopback port, with the three cloud tables (their keys and the
/// index "full") and an identity pool that lets devices in without sign-in. Where moto_server cannot be
/// found or started, building the fixture fails with that reason, so the tests that need it fail too.
/// </summary>
public sealed class MotoServerFixture : IDisposable
{
    private const string Region = "us-west-2";
    private readonly Process _process;
    /// <summary>
    /// Filled by the output callbacks on other threads and read when startup times out, so each
    /// access takes the lock on the list.
    /// </summary>
    private readonly List<string> _output = new();

    public MotoServerFixture()
    {
        var executable = Locate() ?? throw new InvalidOperationException(
            "moto_server was not found (looked at $VANTELLA_MOTO_SERVER, the PATH and ~/.pyenv/shims): the cloud store tests need it");
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-H");
        start.ArgumentList.Add("127.0.0.1");
        start.ArgumentList.Add("-p");
        // Port 0 lets the system pick a free port, so runs do not collide. The real number is
        // known only from the server's output.
        start.ArgumentList.Add("0");
        _process = Process.Start(start) ?? throw new InvalidOperationException("moto_server at " + executable + " did not start");
        // Asynchronous continuations keep waiting code from running inside the output callback
        // that completes the task.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A null line marks the end of a stream. The address may be printed on either stream, so
        // both use this handler, and TrySetResult ignores a second match.
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data == null) return;
            lock (_output) _output.Add(e.Data);
            var match = Regex.Match(e.Data, @"Running on (http://127\.0\.0\.1:\d+)");
            if (match.Success) address.TrySetResult(match.Groups[1].Value + "/");
        };
        _process.OutputDataReceived += onLine;
        _process.ErrorDataReceived += onLine;
        // Reading starts only after the handlers are attached, so no line is missed. Both streams
        // are read for as long as the server runs, because a full pipe would block it.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!address.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            // When a constructor throws, the caller has no object to dispose, so the child process
            // has to be ended here. The same goes for the catch block below.
            Dispose();
            string seen;
            lock (_output) seen = string.Join("\n", _output);
            throw new InvalidOperationException("moto_server at " + executable + " did not report its address:\n" + seen);
        }
        // Must be set before CreateTables and CreateIdentityPool, which both read Endpoint to
        // reach the server.
        Endpoint = address.Task.Result;
        try
        {
            CreateTables().GetAwaiter().GetResult();
            IdentityPoolId = CreateIdentityPool().GetAwaiter().GetResult();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The server's address, for the database and the identity service alike.</summary>
    public string Endpoint { get; }

    public string IdentityPoolId { get; }

    /// <summary>Settings that point the cloud store at this server.</summary>
    public CloudStoreSettings Settings => new()
    {
        Region = Region,
        Endpoint = Endpoint,
        IdentityRegion = "us-east-1",
        IdentityEndpoint = Endpoint,
        IdentityPoolId = IdentityPoolId,
    };

    /// <summary>Points the game's own settings (the environment) at this server until disposed.</summary>
    public IDisposable AsGameSettings() => new GameSettings(this);

    private sealed class GameSettings : IDisposable
    {
        /// <summary>
        /// The constructor assigns values by position, so the order here must match its indexes 0
        /// to 3. Dispose walks the whole array, so a new name is removed without further changes.
        /// </summary>
        private static readonly string[] Names =
            { "VANTELLA_CLOUD_ENDPOINT", "VANTELLA_IDENTITY_ENDPOINT", "VANTELLA_IDENTITY_POOL_ID", "VANTELLA_CLOUD_REGION" };

        public GameSettings(MotoServerFixture moto)
        {
            Environment.SetEnvironmentVariable(Names[0], moto.Endpoint);
            Environment.SetEnvironmentVariable(Names[1], moto.Endpoint);
            Environment.SetEnvironmentVariable(Names[2], moto.IdentityPoolId);
            Environment.SetEnvironmentVariable(Names[3], Region);
        }

        public void Dispose()
        {
            // Setting null deletes the variable from the process's environment.
            foreach (var name in Names) Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>A database client with plain test credentials, to look at rows directly.</summary>
    public AmazonDynamoDBClient AdminClient() =>
        new(new BasicAWSCredentials("test", "test"), new AmazonDynamoDBConfig { ServiceURL = Endpoint, AuthenticationRegion = Region });

    /// <summary>
    /// Tries the configured path, then each PATH folder, then the pyenv shims under the home folder
    /// and /root, and returns the first file that exists. A configured path with no file behind it
    /// falls through to the search.
    /// </summary>
    private static string? Locate()
    {
        var configured = Environment.GetEnvironmentVariable("VANTELLA_MOTO_SERVER");
        if (!string.IsNullOrEmpty(configured) && File.Exists(configured)) return configured;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would turn the candidate into a bare file name, looked up in the
            // current directory.
            if (folder.Length == 0) continue;
            var candidate = Path.Combine(folder, "moto_server");
            if (File.Exists(candidate)) return candidate;
        }
        var home = Environment.GetEnvironmentVariable("HOME");
        foreach (var root in new[] { home, "/root" })
        {
            if (string.IsNullOrEmpty(root)) continue;
            var candidate = Path.Combine(root, ".pyenv", "shims", "moto_server");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Key names must match what the game's records send, since DynamoDB refuses items that lack a
    /// key. Only attributes used in a key of the table or an index are declared; the others need no
    /// definition.
    /// </summary>
    private async Task CreateTables()
    {
        using var client = AdminClient();
        await client.CreateTableAsync(new CreateTableRequest
        {
            TableName = StorageUser.TableName,
            KeySchema = new List<KeySchemaElement> { new KeySchemaElement("id", KeyType.HASH), new KeySchemaElement("st", KeyType.RANGE) },
            AttributeDefinitions = new List<AttributeDefinition> { new AttributeDefinition("id", ScalarAttributeType.S), new AttributeDefinition("st", ScalarAttributeType.S) },
            BillingMode = BillingMode.PAY_PER_REQUEST,
        });
        await client.CreateTableAsync(new CreateTableRequest
        {
            TableName = LeaderboardEntry.TableName,
            KeySchema = new List<KeySchemaElement> { new KeySchemaElement("id", KeyType.HASH), new KeySchemaElement("le", KeyType.RANGE) },
            AttributeDefinitions = new List<AttributeDefinition>
            {
                new AttributeDefinition("id", ScalarAttributeType.S),
                new AttributeDefinition("le", ScalarAttributeType.S),
                new AttributeDefinition("sco", ScalarAttributeType.N),
            },
            GlobalSecondaryIndexes = new List<GlobalSecondaryIndex>
            {
                new GlobalSecondaryIndex
                {
                    // The index groups rows by board ("le") and sorts them by "sco", so a board
                    // can be read in score order without scanning the table. A query on it returns
                    // the listed attributes and the keys, but not day, wek or dat.
                    IndexName = LeaderboardEntry.IndexName,
                    KeySchema = new List<KeySchemaElement> { new KeySchemaElement("le", KeyType.HASH), new KeySchemaElement("sco", KeyType.RANGE) },
                    Projection = new Projection { ProjectionType = ProjectionType.INCLUDE, NonKeyAttributes = new List<string> { "id", "nam", "pic" } },
                },
            },
            BillingMode = BillingMode.PAY_PER_REQUEST,
        });
        await client.CreateTableAsync(new CreateTableRequest
        {
            TableName = SocialMapping.TableName,
            KeySchema = new List<KeySchemaElement> { new KeySchemaElement("sID", KeyType.HASH) },
            AttributeDefinitions = new List<AttributeDefinition> { new AttributeDefinition("sID", ScalarAttributeType.S) },
            BillingMode = BillingMode.PAY_PER_REQUEST,
        });
    }

    private async Task<string> CreateIdentityPool()
    {
        // The region is the same one that Settings gives as IdentityRegion.
        using var identity = new IdentityPoolClient("us-east-1", Endpoint, TimeSpan.FromSeconds(20));
        var reply = await identity.CallAsync("CreateIdentityPool", new JsonObject
        {
            ["IdentityPoolName"] = "vantella_tests",
            ["AllowUnauthenticatedIdentities"] = true,
        });
        // A reply without an id stops the fixture here with the reply's text, rather than letting
        // later sign-ins fail for no visible reason.
        return reply["IdentityPoolId"]?.GetValue<string>()
            ?? throw new InvalidOperationException("moto_server made no identity pool: " + reply.ToJsonString());
    }

    /// <summary>
    /// Also called from the constructor's failure paths. The process can exit between the HasExited
    /// check and Kill, and the exception this may raise is ignored because the goal is already
    /// reached. Killing the whole tree also ends children that the executable started.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>
/// Gives the classes in this collection one server and keeps them from running in parallel with
/// each other, which matters because AsGameSettings changes variables of the whole process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class MotoServerCollection : ICollectionFixture<MotoServerFixture>
{
    public const string Name = "moto_server";
}
