/*
 * Turns user, leaderboard and social-mapping calls into DynamoDB requests and their failures into
 * plain return values. The constructor builds a chain in which the identity client feeds the
 * credentials, the credentials sign for the database client, and the object context works over
 * that client; all later calls share these objects and Dispose takes them down. Simple writes and
 * deletes pass through Run, which catches and logs for them, while reads and the score increment
 * catch for themselves because each has its own failure value. The friends lookup alone reports
 * through a callback, from a pool thread instead of an awaited result.
 */
using System.Globalization;
using Amazon;
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.DataModel;
using Amazon.DynamoDBv2.DocumentModel;
using Amazon.DynamoDBv2.Model;
using Vantella.Core;
using Vantella.Platform.Sdk.Identity;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The cloud backend: the three tables on the key-value database, reached with temporary credentials
    /// of an identity pool. Users and mappings go through the SDK's object-persistence layer, the
    /// leaderboard increment is one update that adds on the database side, the leaderboard read a query
    /// on the index "full", and the friends lookup batch reads on a worker thread. Every failure is
    /// logged and turned into a neutral result; nothing is retried here.
    /// </summary>
    public sealed class AWSOnlineDataService : IOnlineDataImplementation, IStorageUserLoadChecking, IDisposable
    {
        private const string Tag = "[ONLINEDATA] ";

        /// <summary>The most keys one batch read may carry.</summary>
        public const int BatchGetLimit = 100;

        public readonly string COGNITO_POOL_ID;

        /// <summary>
        /// These four are set once in the constructor and build on one another in this order.
        /// Nearly all requests go through _context; _client is called directly only for the score
        /// increment, which needs an add operation instead of a save of a whole object.
        /// </summary>
        private readonly IdentityPoolClient _identity;
        private readonly IdentityPoolCredentials _credentials;
        private readonly AmazonDynamoDBClient _client;
        private readonly IDynamoDBContext _context;

        public AWSOnlineDataService(CloudStoreSettings settings)
        {
            COGNITO_POOL_ID = settings.IdentityPoolId;
            _identity = new IdentityPoolClient(settings.IdentityRegion, settings.IdentityEndpoint, settings.IdentityTimeout);
            _credentials = new IdentityPoolCredentials(_identity, COGNITO_POOL_ID);

            var config = new AmazonDynamoDBConfig();
            // A custom address says nothing reliable about its region, so the signing region has
            // to be given next to it. Without a custom address the region alone selects the public
            // endpoint.
            if (settings.HasEndpoint)
            {
                config.ServiceURL = settings.Endpoint;
                config.AuthenticationRegion = settings.Region;
            }
            else
            {
                config.RegionEndpoint = RegionEndpoint.GetBySystemName(settings.Region);
            }
            _client = new AmazonDynamoDBClient(_credentials, config);
            // Lists of texts are kept as lists, so the devices keep their order.
            _context = new DynamoDBContextBuilder()
                .WithDynamoDBClient(() => _client)
                .ConfigureContext(c => c.Conversion = DynamoDBEntryConversion.V2)
                .Build();
        }

        /// <summary>
        /// Drops the success flag, so null means either no such user or a failed request. Callers
        /// that must tell these apart, for example before creating a fresh user, need TryLoadUser.
        /// </summary>
        public async Task<StorageUser?> LoadUser(string id) => (await TryLoadUser(id).ConfigureAwait(false)).user;

        /// <summary>
        /// A missing row gives (true, null), since the load itself worked; a failed request gives
        /// (false, null). The row is addressed by the id plus the fixed range key that DeleteUser
        /// also uses.
        /// </summary>
        public async Task<(bool succeeded, StorageUser? user)> TryLoadUser(string id)
        {
            try
            {
                return (true, await _context.LoadAsync<StorageUser>(id, StorageUser.RangeKeyValue).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "Errore durante il caricamento dell'utente: " + e.Message, true);
                return (false, null);
            }
        }

        /// <summary>
        /// A failed save is logged as an error, unlike the other writes through Run, which log an
        /// ordinary message.
        /// </summary>
        public Task<bool> SaveUser(StorageUser user) => Run(() => _context.SaveAsync(user), error: true);

        public Task<bool> DeleteUser(string id) => Run(() => _context.DeleteAsync<StorageUser>(id, StorageUser.RangeKeyValue));

        /// <summary>
        /// An empty list means there are no matching rows or that maxEntries was not positive, in
        /// which case no request is sent; null means the query failed. Only the four listed
        /// attributes are fetched, so the other members of the returned entries, such as le and
        /// dat, are not filled from the row.
        /// </summary>
        public async Task<List<LeaderboardEntry>?> GetScores(string leaderboard, int maxEntries)
        {
            var entries = new List<LeaderboardEntry>();
            if (maxEntries <= 0) return entries;
            try
            {
                var filter = new QueryFilter();
                // The second argument marks the primitive as a number; as a text it would not
                // match the numeric type of sco. Zero and negative scores are left out.
                filter.AddCondition("sco", QueryOperator.GreaterThan, new Primitive("0", true));
                filter.AddCondition("le", QueryOperator.Equal, leaderboard);
                // BackwardSearch walks the index from its high end, which puts the best score
                // first. Limit bounds one page, not the whole search, so the loop below keeps its
                // own count.
                var query = new QueryOperationConfig
                {
                    IndexName = LeaderboardEntry.IndexName,
                    Filter = filter,
                    AttributesToGet = new List<string> { "id", "nam", "pic", "sco" },
                    Select = SelectValues.SpecificAttributes,
                    BackwardSearch = true,
                    Limit = maxEntries,
                };
                var search = _context.FromQueryAsync<LeaderboardEntry>(query);
                // A page may hold fewer rows than asked for while more remain, so paging goes on
                // until the list is full or the search is done. With maxEntries 50 and two pages
                // of 30, the second page stops after 20 rows.
                while (entries.Count < maxEntries && !search.IsDone)
                {
                    var page = await search.GetNextSetAsync().ConfigureAwait(false);
                    foreach (var entry in page)
                    {
                        if (entries.Count >= maxEntries) break;
                        entries.Add(entry);
                    }
                }
                return entries;
            }
            catch (Exception e)
            {
                Logger.Log(Tag + e.Message, true);
                return null;
            }
        }

        /// <summary>
        /// Stores the given score in place of the old one, whatever its value, and sets day and wek
        /// to 0. To add to a score, use IncrementLeaderboardScore.
        /// </summary>
        public Task<bool> SetLeaderboardScore(string id, string leaderboardType, long score, long date, string name, string pic = "-")
        {
            var entry = new LeaderboardEntry
            {
                id = id,
                le = leaderboardType,
                sco = score,
                dat = date,
                Name = name,
                Pic = pic,
                day = 0,
                wek = 0,
            };
            return Run(() => _context.SaveAsync(entry));
        }

        /// <summary>
        /// The add happens in the database, so concurrent increments do not overwrite each other as
        /// a read followed by a save could. A missing row is created and counts from 0: adding 15
        /// gives 15, and adding 15 to 40 gives 55. Date, name and picture are simply overwritten.
        /// The call is not repeatable: sending it twice adds twice.
        /// </summary>
        public async Task<long> IncrementLeaderboardScore(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic)
        {
            try
            {
                var request = new UpdateItemRequest
                {
                    TableName = LeaderboardEntry.TableName,
                    Key = new Dictionary<string, AttributeValue>
                    {
                        ["id"] = new AttributeValue { S = id },
                        ["le"] = new AttributeValue { S = leaderboardType },
                    },
                    AttributeUpdates = new Dictionary<string, AttributeValueUpdate>
                    {
                        ["dat"] = Put(new AttributeValue { N = date.ToString(CultureInfo.InvariantCulture) }),
                        ["nam"] = Put(new AttributeValue { S = entryName }),
                        ["pic"] = Put(new AttributeValue { S = pic }),
                        ["sco"] = new AttributeValueUpdate
                        {
                            Action = AttributeAction.ADD,
                            Value = new AttributeValue { N = scoreToAdd.ToString(CultureInfo.InvariantCulture) },
                        },
                    },
                    ReturnValues = ReturnValue.ALL_NEW,
                };
                // ReturnValues is ALL_NEW, so the response carries sco after the addition and no
                // second read is needed for the total.
                var response = await _client.UpdateItemAsync(request).ConfigureAwait(false);
                return long.Parse(response.Attributes["sco"].N, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return -1;
            }
        }

        private static AttributeValueUpdate Put(AttributeValue value) => new() { Action = AttributeAction.PUT, Value = value };

        public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) =>
            Run(() => _context.DeleteAsync<LeaderboardEntry>(id, leaderboardKey));

        /// <summary>
        /// Null covers both an unknown socialId and a failed request; only the log tells them
        /// apart.
        /// </summary>
        public async Task<SocialMapping?> GetSocialMapping(string socialId)
        {
            try
            {
                return await _context.LoadAsync<SocialMapping>(socialId).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return null;
            }
        }

        /// <summary>
        /// The mapping id is stored as given. LookUpBuddies searches for the network prefix
        /// followed by the social id, so it finds only mappings saved in that form. Saving under an
        /// existing id points it to the new user.
        /// </summary>
        public Task<bool> AddSocialMapping(string mappingId, string id) =>
            Run(() => _context.SaveAsync(new SocialMapping { sID = mappingId, id = id }));

        public Task<bool> RemoveSocialMapping(string mappingId) => Run(() => _context.DeleteAsync<SocialMapping>(mappingId));

        /// <summary>
        /// The list is copied before queuing, so the caller may change its own list afterwards; the
        /// profile objects are still shared. The callback runs on a pool thread, not on the
        /// caller's. The task can be discarded because LookUpBuddies catches the exceptions of both
        /// the lookup and the callback.
        /// </summary>
        public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
        {
            var profiles = socialUsersToCheck.ToList();
            ThreadPool.QueueUserWorkItem(_ => _ = LookUpBuddies(profiles, socialNetwork, callback));
        }

        private async Task LookUpBuddies(List<SocialProfile> profiles, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
        {
            Dictionary<SocialProfile, string> found;
            try
            {
                found = new Dictionary<SocialProfile, string>();
                var prefix = SocialMapping.SocialPrefix(socialNetwork);
                // The same key twice would make the database refuse the whole batch.
                var keys = profiles.Where(p => !string.IsNullOrEmpty(p.SocialId)).Select(p => prefix + p.SocialId).Distinct().ToList();
                var mappings = new List<SocialMapping>();
                // Splits the keys to respect the batch limit: 250 keys are read as 100, 100 and
                // 50. With no keys the loop is skipped and the callback gets an empty map. If one
                // batch fails, the results of the earlier ones are dropped too.
                for (var start = 0; start < keys.Count; start += BatchGetLimit)
                {
                    var batch = _context.CreateBatchGet<SocialMapping>();
                    foreach (var key in keys.Skip(start).Take(BatchGetLimit)) batch.AddKey(key);
                    await batch.ExecuteAsync().ConfigureAwait(false);
                    mappings.AddRange(batch.Results);
                }
                foreach (var mapping in mappings)
                {
                    if (string.IsNullOrEmpty(mapping.sID) || mapping.id == null) continue;
                    // Undoes the key built above: the first character is the network and the rest
                    // the social id, so "x123" splits into "x" and "123". This holds only for
                    // prefixes of exactly one character; a longer one would fail the comparison
                    // below and find nobody.
                    var socialId = mapping.sID.Substring(1);
                    var network = mapping.sID.Substring(0, 1);
                    if (network != prefix) continue;
                    // Keys were made distinct, so if two profiles share a social id, only the
                    // first in the list gets an entry.
                    var profile = profiles.FirstOrDefault(p => p.SocialId == socialId);
                    if (profile != null) found[profile] = mapping.id;
                }
            }
            catch (Exception e)
            {
                Logger.Log(Tag + e.Message, true);
                found = new Dictionary<SocialProfile, string>();
            }
            // Kept apart from the lookup's try so that an exception thrown by the callback is not
            // taken for a failed lookup, which would call it a second time.
            try
            {
                callback(found);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The friends lookup's callback failed: " + e.Message, true);
            }
        }

        /// <summary>Runs one write or delete: true when it went through, false (logged) when it failed.</summary>
        private static async Task<bool> Run(Func<Task> request, bool error = false)
        {
            try
            {
                // The request is started inside the try, which is why callers pass a function and
                // not a running task: exceptions thrown before the first await are caught as well.
                await request().ConfigureAwait(false);
                return true;
            }
            catch (Exception e)
            {
                if (error) Logger.LogError(Tag + e.Message, true);
                else Logger.Log(Tag + e.Message, true);
                return false;
            }
        }

        /// <summary>
        /// Releases in the reverse order of construction, so nothing is disposed while an object
        /// built on it is still open.
        /// </summary>
        public void Dispose()
        {
            _context.Dispose();
            _client.Dispose();
            _identity.Dispose();
        }
    }
}
