/*
 * Carries each store operation to the legacy endpoint and reduces the text reply to a record, a
 * flag or a total. A public method passes a form-building function to Write, Read or Post, and
 * every request finally leaves through Post, which separates "not reached" from "answered". Write
 * turns the answer into true or false, Read into a JSON object, while user loads, leaderboard
 * queries and the buddies lookup interpret Post's outcome themselves because they treat the two
 * failures differently. The only state is three settings fixed at construction, so calls may
 * overlap. Failures are logged and come back as neutral results instead of exceptions.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Net;
using Vantella.Service.UserData;

namespace Vantella.Service.OnlineData
{
    /// <summary>
    /// The legacy backend: URL-encoded form posts to six scripts of a data endpoint that address the same
    /// three tables. Writes carry "secret", the written item's hash key enciphered with the password shared
    /// with the endpoint. A reply of exactly "ERROR" is the endpoint's failure, for writes as for reads.
    /// Every request is independent; nothing is kept between calls and nothing is retried.
    /// </summary>
    public sealed class PHPOnlineDataService : IOnlineDataImplementation, IStorageUserLoadChecking
    {
        private const string Tag = "[ONLINEDATA] ";

        /// <summary>
        /// The script names are appended to the base address as they stand, so that address has to
        /// end in a slash.
        /// </summary>
        public const string GET_ITEM = "GetItem.php";
        public const string GET_ITEMS = "GetItems.php";
        public const string SAVE_ITEM = "SaveItem.php";
        public const string DELETE_ITEM = "DeleteItem.php";
        public const string QUERY = "Query.php";
        public const string UPDATE_ITEM_RETURN = "UpdateItemReturn.php";

        /// <summary>
        /// Counted in bytes: 32 bytes are 256 bits, which is what makes the cipher AES-256.
        /// </summary>
        public const int KEY_SIZE = 32;
        /// <summary>
        /// Compared with the whole body, case included. Post also returns this text itself for a
        /// request error that is neither a connection nor an HTTP failure.
        /// </summary>
        public const string ErrorReply = "ERROR";
        /// <summary>
        /// The largest number of mapping keys in one GetItems request; 250 profiles go out as
        /// batches of 100, 100 and 50.
        /// </summary>
        public const int BatchSize = 100;

        private readonly string _baseUrl;
        private readonly string _reversedPassword;
        private readonly string _iv;

        /// <summary>
        /// Absent settings become empty texts and nothing is checked here, so a missing password
        /// shows up only when a form that carries a secret is built.
        /// </summary>
        public PHPOnlineDataService(LegacyDataEndpoint endpoint)
        {
            _baseUrl = endpoint.baseUrl ?? "";
            _reversedPassword = endpoint.reversedPassword ?? "";
            _iv = endpoint.iv ?? "";
        }

        public string BASE_URL => _baseUrl;

        /// <summary>The endpoint password: the stored text read from its last character to its first.</summary>
        public string KEY
        {
            get
            {
                // Array.Reverse works in place, so it is given a fresh character array; a stored
                // "abc" yields "cba".
                var characters = _reversedPassword.ToCharArray();
                Array.Reverse(characters);
                return new string(characters);
            }
        }

        /// <summary>The request cipher's initialisation vector.</summary>
        public byte[] IV
        {
            get
            {
                var bytes = Convert.FromBase64String(_iv);
                // Stops a vector of the wrong length with a clear message before the cipher sees
                // it. Text that is not Base64 already fails in the conversion above. During a
                // write, either exception is logged by Write and the result is false.
                if (bytes.Length != 16) throw new InvalidOperationException("The legacy endpoint's initialisation vector must be 16 bytes");
                return bytes;
            }
        }

        // ----- Forms -----

        /// <summary>The key form of a user item.</summary>
        public static WebForm GetForm(string id, string skey) => KeyForm(StorageUser.TableName, ("id", id), ("st", skey));

        /// <summary>The key form of one mapping.</summary>
        public static WebForm MappingForm(string mappingId) => KeyForm(SocialMapping.TableName, ("sID", mappingId));

        /// <summary>The key form of one leaderboard row.</summary>
        public static WebForm LeaderboardKeyForm(string id, string leaderboardKey) =>
            KeyForm(LeaderboardEntry.TableName, ("id", id), ("le", leaderboardKey));

        /// <summary>
        /// Keys are numbered from 0 in the order given, so callers list the hash key first and the
        /// range key, if the table has one, second.
        /// </summary>
        private static WebForm KeyForm(string table, params (string name, string value)[] keys)
        {
            var form = new WebForm();
            form.AddField("table", table);
            for (var i = 0; i < keys.Length; i++) E.AddDynamo(form, i, keys[i].name, keys[i].value);
            return form;
        }

        /// <summary>The batch form of several mappings.</summary>
        public static WebForm GetMappingForm(List<string> sIDs)
        {
            var form = new WebForm();
            form.AddField("table", SocialMapping.TableName);
            // The whole list goes in as the value of the single attribute 0, unlike KeyForm, which
            // gives each key an index of its own.
            E.AddDynamo(form, 0, "sID", sIDs);
            return form;
        }

        /// <summary>The leaderboard query: positive scores dated up to tomorrow, on the index "full", highest first.</summary>
        public static WebForm QueryForm(string leaderboard, int max)
        {
            var form = new WebForm();
            form.AddField("table", LeaderboardEntry.TableName);
            // The conditions are numbered, and the value fields must use the number of the
            // condition they belong to. Keep the two in step when adding or reordering conditions.
            AddCondition(form, 0, "le", "EQ", "S");
            form.AddField("value[0]", leaderboard);
            // Strictly greater than 0, so a row whose score is 0 is left out of the board.
            AddCondition(form, 1, "sco", "GT", "N");
            form.AddField("value[1]", "0");
            AddCondition(form, 2, "dat", "BETWEEN", "N");
            // BETWEEN takes two bounds, hence the second index on value[2]. The lower bound of 1
            // leaves out rows dated 0, and the upper bound accepts rows dated up to a day ahead of
            // this device's clock.
            form.AddField("value[2][0]", "1");
            form.AddField("value[2][1]", Utils.ToTimeStamp(DateTime.Now.AddDays(1)).ToString(CultureInfo.InvariantCulture));
            form.AddField("limit", max.ToString(CultureInfo.InvariantCulture));
            form.AddField("backward", "true");
            form.AddField("index", LeaderboardEntry.IndexName);
            return form;
        }

        /// <summary>
        /// Writes only the parts each condition has exactly once. The values stay with QueryForm
        /// because their number depends on the comparison.
        /// </summary>
        private static void AddCondition(WebForm form, int index, string key, string comparison, string type)
        {
            form.AddField("key[" + index + "]", key);
            form.AddField("comp[" + index + "]", comparison);
            form.AddField("vtype[" + index + "]", type);
        }

        /// <summary>
        /// PUT replaces date, name and picture, while ADD lets the database do the sum: a stored 40
        /// with 5 to add becomes 45. No score is read first, so two devices adding at the same time
        /// do not overwrite each other's points.
        /// </summary>
        private WebForm UpdateForm(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic)
        {
            var form = new WebForm();
            form.AddField("table", LeaderboardEntry.TableName);
            AddKey(form, 0, "id", id);
            AddKey(form, 1, "le", leaderboardType);
            AddUpdate(form, 0, "dat", "PUT", "N", date.ToString(CultureInfo.InvariantCulture));
            AddUpdate(form, 1, "nam", "PUT", "S", entryName);
            AddUpdate(form, 2, "pic", "PUT", "S", pic);
            AddUpdate(form, 3, "sco", "ADD", "N", scoreToAdd.ToString(CultureInfo.InvariantCulture));
            // Asks for the row as it stands after the update; IncrementLeaderboardScore takes the
            // new total from it.
            form.AddField("returnValues", "ALL_NEW");
            form.AddField("secret", EncryptString(id, KEY));
            return form;
        }

        /// <summary>
        /// The three fields sharing an index describe one key. The type is fixed to S because both
        /// keys of a leaderboard row are texts.
        /// </summary>
        private static void AddKey(WebForm form, int index, string key, string value)
        {
            form.AddField("keys[" + index + "]", key);
            form.AddField("kTypes[" + index + "]", "S");
            form.AddField("kValues[" + index + "]", value);
        }

        /// <summary>
        /// The four fields sharing an index describe one change. These indexes count separately
        /// from those of AddKey, so both start at 0.
        /// </summary>
        private static void AddUpdate(WebForm form, int index, string attribute, string action, string type, string value)
        {
            form.AddField("attributes[" + index + "]", attribute);
            form.AddField("actions[" + index + "]", action);
            form.AddField("types[" + index + "]", type);
            form.AddField("values[" + index + "]", value);
        }

        /// <summary>
        /// Adds to the form it is given and returns that same form. The hash key must be the one of
        /// the item in the form: the id for users and leaderboard rows, sID for mappings.
        /// </summary>
        private WebForm Signed(WebForm form, string hashKey)
        {
            form.AddField("secret", EncryptString(hashKey, KEY));
            return form;
        }

        // ----- Cipher -----

        /// <summary>AES-256-CBC with PKCS #7 padding over the UTF-8 text, the key being the password's UTF-8
        /// bytes in a 32-byte buffer (zero-filled or cut); Base64 out.</summary>
        public string EncryptString(string plaintext, string password)
        {
            using var aes = NewCipher(password);
            var bytes = Encoding.UTF8.GetBytes(plaintext);
            // The padding always adds at least one byte, so a 16-byte id becomes 32 bytes of
            // cipher text and 44 Base64 characters, and a 36-byte id becomes 48 bytes and 64
            // characters.
            return Convert.ToBase64String(aes.EncryptCbc(bytes, IV, PaddingMode.PKCS7));
        }

        /// <summary>
        /// Reverses EncryptString when given the same password under the same vector. Text that is
        /// not Base64, or whose padding does not check out, throws.
        /// </summary>
        public string Decrypt(string cipherText, string password)
        {
            using var aes = NewCipher(password);
            return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), IV, PaddingMode.PKCS7));
        }

        /// <summary>The cipher key: the password's UTF-8 bytes in a buffer of 32 bytes.</summary>
        public static byte[] CipherKey(string password)
        {
            // A 20-character ASCII password fills bytes 0 to 19 and leaves the others at zero; of
            // a 40-character one, only the first 32 count. The endpoint has to derive its key the
            // same way.
            var key = new byte[KEY_SIZE];
            var bytes = Encoding.UTF8.GetBytes(password);
            Array.Copy(bytes, key, Math.Min(bytes.Length, KEY_SIZE));
            return key;
        }

        /// <summary>
        /// The caller owns the returned cipher and disposes it. The password check throws while the
        /// form is still being built, so no request goes out without a configured password.
        /// </summary>
        private static Aes NewCipher(string password)
        {
            if (string.IsNullOrEmpty(password)) throw new InvalidOperationException("No password is configured for the legacy data endpoint");
            var aes = Aes.Create();
            aes.Key = CipherKey(password);
            return aes;
        }

        // ----- Requests -----

        /// <summary>The outcome of one post: the body, or none after a connection failure or an HTTP error (logged).</summary>
        private async Task<(bool reached, string body)> Post(string script, Func<WebForm> buildForm)
        {
            // The form is built here and not by the caller, so an exception from encoding or
            // encryption falls into the try block that surrounds each use of Post and becomes that
            // method's failure result.
            var form = buildForm();
            using var request = WebRequest.Post(_baseUrl + script, form);
            // Turns the completion event into something that can be awaited. The option keeps the
            // code after the await from running inside the event handler.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var operation = request.SendWebRequest();
            operation.completed += _ => done.TrySetResult();
            await done.Task.ConfigureAwait(false);
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Logger.LogError(Tag + "Connection error: " + request.error, true);
                return (false, "");
            }
            // Any other error is passed on as the endpoint's own failure reply, so callers need
            // only one test for it.
            if (request.error != null) return (true, ErrorReply);
            return (true, request.text);
        }

        /// <summary>A write or delete: true only when the endpoint was reached and did not answer "ERROR".</summary>
        private async Task<bool> Write(string script, Func<WebForm> buildForm)
        {
            try
            {
                var (reached, body) = await Post(script, buildForm).ConfigureAwait(false);
                if (!reached) return false;
                if (body == ErrorReply)
                {
                    Logger.LogError(Tag + "The data endpoint refused the request to " + script, true);
                    return false;
                }
                return true;
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return false;
            }
        }

        /// <summary>A read: the parsed reply object, or none for a failure, an "ERROR" reply, an empty body or an
        /// array; a body that is no JSON (or a bare value) reads as an empty reply.</summary>
        private async Task<JsonObject?> Read(string script, Func<WebForm> buildForm)
        {
            var (reached, body) = await Post(script, buildForm).ConfigureAwait(false);
            if (!reached || body == ErrorReply || string.IsNullOrWhiteSpace(body)) return null;
            // The success flag can be ignored: an unreadable body leaves an empty object in node.
            // An array does not pass the cast below and gives none.
            JsonReader.TryParseJSON(body, out var node);
            return node as JsonObject;
        }

        /// <summary>
        /// Drops the success flag, so none may mean an absent player or a failed request; use
        /// TryLoadUser where that matters.
        /// </summary>
        public async Task<StorageUser?> LoadUser(string id) => (await TryLoadUser(id).ConfigureAwait(false)).user;

        /// <summary>A failed connection is a failed load; "ERROR" or a reply without an id is a player the endpoint lacks.</summary>
        public async Task<(bool succeeded, StorageUser? user)> TryLoadUser(string id)
        {
            try
            {
                var (reached, body) = await Post(GET_ITEM, () => GetForm(id, StorageUser.RangeKeyValue)).ConfigureAwait(false);
                if (!reached) return (false, null);
                JsonReader.TryParseJSON(body, out var node);
                if (body == ErrorReply || node is not JsonObject reply) return (true, null);
                // The JSON constructor of StorageUser looks for short names such as sn1, while
                // this reply says Social1Name, so the record is filled separately.
                var user = UserFromFieldNames(reply);
                // Without this test a reply such as {} would pass for a stored player with no
                // data.
                return (true, string.IsNullOrEmpty(user.id) ? null : user);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return (false, null);
            }
        }

        /// <summary>The reply of a user read carries the record's field names; maps and dates are not read from it.</summary>
        private static StorageUser UserFromFieldNames(JsonObject reply)
        {
            // Three of the device lists fall back to empty ones, while PushANRs stays null when
            // the reply has no array for it. Statistics, achievements, scores and the edit time
            // keep the values of a new record.
            return new StorageUser
            {
                id = StorageUser.Text(reply, "id"),
                st = StorageUser.Text(reply, "st"),
                si1 = StorageUser.Text(reply, "si1"),
                Social1Name = StorageUser.Text(reply, "Social1Name"),
                Social1Pic = StorageUser.Text(reply, "Social1Pic"),
                Social1Devices = Texts(reply["Social1Devices"]) ?? new List<string>(),
                si2 = StorageUser.Text(reply, "si2"),
                Social2Name = StorageUser.Text(reply, "Social2Name"),
                Social2Pic = StorageUser.Text(reply, "Social2Pic"),
                Social2Devices = Texts(reply["Social2Devices"]) ?? new List<string>(),
                Social11Name = StorageUser.Text(reply, "Social11Name"),
                MigratedDevices = Texts(reply["MigratedDevices"]) ?? new List<string>(),
                PushANRs = Texts(reply["PushANRs"]),
            };
        }

        /// <summary>
        /// Gives null for anything but an array, which leaves the choice of a fallback to the
        /// caller.
        /// </summary>
        private static List<string>? Texts(JsonNode? node) =>
            node is JsonArray array ? array.Select(JsonReader.ValueText).ToList() : null;

        /// <summary>
        /// The form is built before the first await, so changes made to the user after this call
        /// returns do not reach the request.
        /// </summary>
        public Task<bool> SaveUser(StorageUser user) => Write(SAVE_ITEM, () => Signed(user.ToWWW(), user.id ?? ""));

        public Task<bool> DeleteUser(string id) => Write(DELETE_ITEM, () => GetForm(id, StorageUser.RangeKeyValue));

        public async Task<List<LeaderboardEntry>?> GetScores(string leaderboard, int maxEntries)
        {
            // Declared outside the try block so that rows read before an exception are still
            // returned.
            var entries = new List<LeaderboardEntry>();
            try
            {
                var (reached, body) = await Post(QUERY, () => QueryForm(leaderboard, maxEntries)).ConfigureAwait(false);
                // Null is kept for an endpoint that was not reached, and
                // OnlineDataService.GetLeaderboard turns it into an exception. The other outcomes
                // give a list, possibly empty, which shows as an empty board.
                if (!reached) return null;
                if (body == ErrorReply) return entries;
                JsonReader.TryParseJSON(body, out var node);
                if (node is not JsonObject reply || reply["data"] is not JsonArray data) return entries;
                foreach (var element in data)
                {
                    // Rows stay in reply order, and the service numbers them by position, so
                    // sorting or inserting here would change the ranks shown.
                    if (element is JsonObject row) entries.Add(new LeaderboardEntry(row));
                }
                return entries;
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return entries;
            }
        }

        public Task<bool> SetLeaderboardScore(string id, string leaderboardType, long score, long date, string name, string pic = "-")
        {
            // Sends the score itself and not a difference; points are added through
            // IncrementLeaderboardScore.
            var entry = new LeaderboardEntry { id = id, le = leaderboardType, sco = score, day = 0, wek = 0, dat = date, Name = name, Pic = pic };
            return Write(SAVE_ITEM, () => Signed(entry.ToWWW(), id));
        }

        public async Task<long> IncrementLeaderboardScore(string id, string leaderboardType, long scoreToAdd, long date, string entryName, string pic)
        {
            try
            {
                var reply = await Read(UPDATE_ITEM_RETURN, () => UpdateForm(id, leaderboardType, scoreToAdd, date, entryName, pic)).ConfigureAwait(false);
                // The updated row is the first element of "data". A missing array, row or score
                // gives -1, and an element that is no object throws and ends in the same -1 below.
                if (reply?["data"] is not JsonArray data || data.Count == 0 || data[0]?["sco"] is not JsonNode sco) return -1;
                // A score that is present but not a whole number gives 0 instead of -1: "45" reads
                // as 45, "4.5" as 0.
                return long.TryParse(JsonReader.ValueText(sco), NumberStyles.Integer, CultureInfo.InvariantCulture, out var total) ? total : 0;
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return -1;
            }
        }

        /// <summary>
        /// The key is the text stored in le, used unchanged, and it takes both keys to name one
        /// row.
        /// </summary>
        public Task<bool> DeleteLeaderboardEntry(string id, string leaderboardKey) =>
            Write(DELETE_ITEM, () => LeaderboardKeyForm(id, leaderboardKey));

        /// <summary>
        /// The id must already carry the network prefix, because it is sent unchanged as sID.
        /// LookUpBuddies, by contrast, adds the prefix itself.
        /// </summary>
        public async Task<SocialMapping?> GetSocialMapping(string socialId)
        {
            try
            {
                var reply = await Read(GET_ITEM, () => MappingForm(socialId)).ConfigureAwait(false);
                return reply == null ? null : new SocialMapping(reply);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + e.Message, true);
                return null;
            }
        }

        public Task<bool> AddSocialMapping(string mappingId, string id)
        {
            var mapping = new SocialMapping { sID = mappingId, id = id };
            // Signed with the mapping key and not the user id, since sID is the hash key of this
            // table.
            return Write(SAVE_ITEM, () => Signed(mapping.ToWWW(), mappingId));
        }

        public Task<bool> RemoveSocialMapping(string mappingId) => Write(DELETE_ITEM, () => MappingForm(mappingId));

        public void GetSocialBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
        {
            // The worker empties the list it is given, so the caller must not use that list again
            // after this call.
            _ = Task.Run(() => LookUpBuddies(socialUsersToCheck, socialNetwork, callback));
        }

        private async Task LookUpBuddies(List<SocialProfile> socialUsersToCheck, SocialNetwork socialNetwork, Action<Dictionary<SocialProfile, string>> callback)
        {
            var result = new Dictionary<SocialProfile, string>();
            // The loop below removes profiles from the original list, and this copy is what reply
            // rows are matched against.
            var copy = socialUsersToCheck.ToList();
            var prefix = SocialMapping.SocialPrefix(socialNetwork);
            while (socialUsersToCheck.Count > 0)
            {
                var keys = new List<string>();
                while (keys.Count < BatchSize && socialUsersToCheck.Count > 0)
                {
                    // Taking from the end spares the list from shifting its elements. Batches
                    // therefore run from last to first, which does not matter for a map.
                    var last = socialUsersToCheck[^1];
                    socialUsersToCheck.RemoveAt(socialUsersToCheck.Count - 1);
                    keys.Add(prefix + last.SocialId);
                }
                try
                {
                    var (reached, body) = await Post(GET_ITEMS, () => GetMappingForm(keys)).ConfigureAwait(false);
                    // A lost connection ends the lookup with an empty map, dropping what earlier
                    // batches found. An "ERROR" reply or an unexpected body skips only its own
                    // batch; its keys are already off the list, so the loop still ends.
                    if (!reached)
                    {
                        Deliver(callback, new Dictionary<SocialProfile, string>());
                        return;
                    }
                    if (body == ErrorReply) continue;
                    JsonReader.TryParseJSON(body, out var node);
                    if (node is not JsonObject reply || reply["data"] is not JsonArray data) continue;
                    foreach (var element in data)
                    {
                        if (element is not JsonObject row) continue;
                        var mapping = new SocialMapping(row);
                        // Rebuilds each profile's full key to find the owner of the row. If two
                        // profiles share a social id, only the first one gets the user id.
                        var profile = copy.FirstOrDefault(p => prefix + p.SocialId == mapping.sID);
                        if (profile != null && mapping.id != null) result[profile] = mapping.id;
                    }
                }
                catch (Exception e)
                {
                    // Rows already taken from this batch stay in the result, and the loop goes on
                    // with the next batch.
                    Logger.LogError(Tag + e.Message, true);
                }
            }
            Deliver(callback, result);
        }

        /// <summary>
        /// Catches the callback's exceptions here because one delivery happens inside the batch
        /// loop's try block: an exception escaping from there would be logged as a failed batch,
        /// and the loop could go on to call the callback a second time.
        /// </summary>
        private static void Deliver(Action<Dictionary<SocialProfile, string>> callback, Dictionary<SocialProfile, string> found)
        {
            try
            {
                callback(found);
            }
            catch (Exception e)
            {
                Logger.LogError(Tag + "The friends lookup's callback failed: " + e.Message, true);
            }
        }
    }
}
