/*
 * Translates users, leaderboard entries and social mappings between their record classes and the
 * legacy endpoint's two shapes. The constructors taking a JsonObject read lenient values through
 * shared helpers, so a partial row still gives a usable record. Each ToWWW starts a form with the
 * table name and then numbers the attributes it sends from 0; PHPOnlineDataService adds the secret
 * afterwards and posts the form. That service does not use the JSON constructor of StorageUser for
 * a loaded player, because that reply carries other member names.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vantella.Core;
using Vantella.Platform.Net;

namespace Vantella.Service.OnlineData
{
    // The rows as the legacy data endpoint takes them (form fields) and gives them back (JSON objects).

    public partial class StorageUser
    {
        /// <summary>
        /// The backslashes make T and Z literal letters, and fff prints exactly three digits, so 5
        /// milliseconds appear as .005.
        /// </summary>
        public const string LastEditFormat = "yyyy-MM-dd\\THH:mm:ss.fff\\Z";

        /// <summary>A user from the JSON object of its row; missing members fall back, nothing throws.</summary>
        public StorageUser(JsonObject json)
        {
            id = Text(json, "id");
            st = Text(json, "st");
            si1 = Text(json, "si1");
            Social1Name = Text(json, "sn1");
            Social1Pic = Text(json, "sp1");
            si2 = Text(json, "si2");
            Social2Name = Text(json, "sn2");
            Social2Pic = Text(json, "sp2");
            Social11Name = Text(json, "nic");
            Social1Devices = Texts(json["sd1"]);
            Social2Devices = Texts(json["sd2"]);
            MigratedDevices = Texts(json["mig"]);
            var lastEdit = Text(json, "las");
            // The invariant culture is tried first, month before day. A text starting 25/12 fails
            // there, as there is no month 25, and is read only if the current culture puts the day
            // first. When both fail, LastEdit keeps the value it started with.
            if (lastEdit != null
                && (DateTime.TryParse(lastEdit, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                    || DateTime.TryParse(lastEdit, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)))
            {
                LastEdit = date;
            }
            // a missing, empty or unreadable packed member reads as an empty tree: no progress of that kind
            JsonReader.TryParseJSON(Text(json, "ach"), out var ach);
            Achievements = AchievementsManager.JSONToDB(ach);
            JsonReader.TryParseJSON(Text(json, "lea"), out var lea);
            Scores = ScoresTypeConverter.JSONToDB(lea);
            JsonReader.TryParseJSON(Text(json, "sta"), out var sta);
            Statistics = OnlineData.Statistics.JSONToDB(sta);
        }

        /// <summary>The whole row as form fields.</summary>
        public WebForm ToWWW()
        {
            var form = new WebForm();
            form.AddField("table", TableName);
            // The counter moves only when an attribute is really added, so the indexes stay
            // without gaps. For a user with si2 but no si1, id is 0, st is 1 and si2 is 2.
            var i = 0;
            E.AddDynamo(form, i++, "id", id);
            E.AddDynamo(form, i++, "st", st);
            // The four attributes of a network go out together or not at all; the social id alone
            // decides, so a name or picture without an id is not sent.
            if (IsSet(si1))
            {
                E.AddDynamo(form, i++, "si1", si1);
                E.AddDynamo(form, i++, "sn1", Social1Name);
                E.AddDynamo(form, i++, "sp1", Social1Pic);
                E.AddDynamo(form, i++, "sd1", Social1Devices);
            }
            if (IsSet(si2))
            {
                E.AddDynamo(form, i++, "si2", si2);
                E.AddDynamo(form, i++, "sn2", Social2Name);
                E.AddDynamo(form, i++, "sp2", Social2Pic);
                E.AddDynamo(form, i++, "sd2", Social2Devices);
            }
            if (IsSet(Social11Name)) E.AddDynamo(form, i++, "nic", Social11Name);
            E.AddDynamo(form, i++, "las", LastEdit.ToString(LastEditFormat, CultureInfo.InvariantCulture));
            // TryWrite runs before the index is advanced, so a tree that fails to build uses up no
            // number and the rest of the row is still sent.
            if (TryWrite(() => OnlineData.Statistics.DBToJSON(Statistics), out var sta)) E.AddDynamo(form, i++, "sta", sta);
            if (TryWrite(() => AchievementsManager.DBToJSON(Achievements), out var ach)) E.AddDynamo(form, i++, "ach", ach);
            if (TryWrite(() => ScoresTypeConverter.DBToJSON(Scores), out var lea)) E.AddDynamo(form, i++, "lea", lea);
            return form;
        }

        // A converted attribute that cannot be built is left out of the form.
        private static bool TryWrite(Func<JsonObject> build, out string text)
        {
            try
            {
                text = CloudJsonText.Write(build());
                return true;
            }
            catch (Exception)
            {
                text = "";
                return false;
            }
        }

        /// <summary>
        /// An absent member and a JSON null both give null, which lets callers tell "no value" from
        /// an empty text.
        /// </summary>
        internal static string? Text(JsonObject json, string name) => json[name] == null ? null : JsonReader.ValueText(json[name]);

        /// <summary>
        /// Anything but an array gives an empty list, so the device lists read here are never null.
        /// </summary>
        private static List<string> Texts(JsonNode? node)
        {
            var list = new List<string>();
            if (node is JsonArray array)
            {
                foreach (var element in array) list.Add(JsonReader.ValueText(element));
            }
            return list;
        }
    }

    public partial class LeaderboardEntry
    {
        /// <summary>An entry from the JSON object of its row; a missing or malformed number reads 0.</summary>
        public LeaderboardEntry(JsonObject json)
        {
            id = StorageUser.Text(json, "id");
            le = StorageUser.Text(json, "le");
            Name = StorageUser.Text(json, "nam");
            Pic = StorageUser.Text(json, "pic");
            sco = Number(json, "sco");
            day = Number(json, "day");
            wek = Number(json, "wek");
            dat = Number(json, "dat");
        }

        private static long Number(JsonObject json, string name)
        {
            JsonReader.TryReadJSON(json[name], 0, out int value);
            return value;
        }

        /// <summary>
        /// Name and picture are dropped only when null; an empty text is still sent. Without both,
        /// sco takes index 2 directly after the two keys.
        /// </summary>
        public WebForm ToWWW()
        {
            var form = new WebForm();
            form.AddField("table", TableName);
            var i = 0;
            E.AddDynamo(form, i++, "id", id);
            E.AddDynamo(form, i++, "le", le);
            if (Name != null) E.AddDynamo(form, i++, "nam", Name);
            if (Pic != null) E.AddDynamo(form, i++, "pic", Pic);
            E.AddDynamo(form, i++, "sco", sco);
            E.AddDynamo(form, i++, "day", day);
            E.AddDynamo(form, i++, "wek", wek);
            E.AddDynamo(form, i++, "dat", dat);
            return form;
        }
    }

    public partial class SocialMapping
    {
        public SocialMapping(JsonObject json)
        {
            sID = StorageUser.Text(json, "sID");
            id = StorageUser.Text(json, "id");
        }

        public WebForm ToWWW()
        {
            var form = new WebForm();
            form.AddField("table", TableName);
            E.AddDynamo(form, 0, "sID", sID);
            E.AddDynamo(form, 1, "id", id);
            return form;
        }
    }
}
