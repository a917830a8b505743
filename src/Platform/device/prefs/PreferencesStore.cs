using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantella.Platform.Device
{
    /// <summary>Where a store's values came from when it was opened.</summary>
    public enum PreferencesOrigin
    {
        /// <summary>There was no file yet.</summary>
        New,
        /// <summary>The file itself.</summary>
        File,
        /// <summary>The file could not be read; the copy of the last good write was.</summary>
        LastGoodCopy,
        /// <summary>Neither the file nor a copy of it could be read: the store started empty.</summary>
        Lost,
    }

    /// <summary>
    /// The device's key-value preferences: integer, float and text entries kept in one JSON file and
    /// written atomically on every change (or once for a whole <see cref="Batch"/> of changes). An entry of
    /// the wrong type or form is dropped with one error line naming its key; a file that is not a JSON
    /// object at all is kept aside as a backup, with one error line, and the store starts from the copy of the
    /// last good write when it keeps one (<see cref="LastGoodPath"/>), else empty. A write that cannot reach the
    /// disk is reported once per folder (<see cref="DataFolderWrites"/>); the values stay in memory.
    /// </summary>
    public sealed class PreferencesStore
    {
        public const string FileName = "preferences.json";

        /// <summary>The name of the copy of the last good write, beside a file of this name.</summary>
        public static string LastGoodName(string fileName) => Path.GetFileNameWithoutExtension(fileName) + ".last-good" + Path.GetExtension(fileName);

        private enum Kind { Int, Float, String }

        private readonly struct Entry
        {
            public Entry(Kind kind, int intValue, float floatValue, string? text)
            {
                Kind = kind;
                Int = intValue;
                Float = floatValue;
                Text = text;
            }

            public Kind Kind { get; }
            public int Int { get; }
            public float Float { get; }
            public string? Text { get; }
        }

        // Floats that are not finite (NaN, the infinities) are written as the texts "NaN", "Infinity" and
        // "-Infinity", which plain JSON numbers cannot hold. Texts are escaped only where JSON needs it (a
        // quote as \", not \u0022): the file is read by JSON readers only, never placed in a web page.
        private static readonly JsonSerializerOptions FileOptions = new()
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };

        private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
        private readonly object _gate = new();
        private readonly Action<string> _logError;

        internal AtomicFileWriter Writer { get; } = new AtomicFileWriter();

        private int _batchDepth;
        private bool _batchChanged;

        public PreferencesStore(string directory, Action<string>? logError = null)
            : this(directory, FileName, logError)
        {
        }

        /// <summary>A store of the same kind kept in another file of the folder.</summary>
        /// <param name="keepLastGood">every successful write also leaves a copy beside the file
        /// (<see cref="LastGoodPath"/>), which is read when the file itself cannot be</param>
        public PreferencesStore(string directory, string fileName, Action<string>? logError = null, bool keepLastGood = false)
        {
            if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("A file name is needed", nameof(fileName));
            FilePath = Path.Combine(directory, fileName);
            LastGoodPath = keepLastGood ? Path.Combine(directory, LastGoodName(fileName)) : null;
            _logError = logError ?? PreferencesLog.Error;
            Origin = Load();
        }

        /// <summary>The file that holds the preferences.</summary>
        public string FilePath { get; }

        /// <summary>The copy of the last good write, when the store keeps one.</summary>
        public string? LastGoodPath { get; }

        /// <summary>Where the values came from when the store was opened.</summary>
        public PreferencesOrigin Origin { get; }

        public bool HasKey(string key)
        {
            lock (_gate) return _entries.ContainsKey(key);
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }

        public float GetFloat(string key, float defaultValue = 0f)
        {
            lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }

        public string GetString(string key, string defaultValue = "")
        {
            lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
        }

        public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

        public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

        public void SetString(string key, string value)
        {
            if (value == null) throw new ArgumentNullException(nameof(value));
            Set(key, new Entry(Kind.String, 0, 0f, value));
        }

        public void DeleteKey(string key)
        {
            if (key == null) throw new ArgumentNullException(nameof(key));
            lock (_gate)
            {
                if (_entries.Remove(key)) Persist();
            }
        }

        /// <summary>The keys held now, in no particular order.</summary>
        public List<string> Keys()
        {
            lock (_gate) return new List<string>(_entries.Keys);
        }

        /// <summary>
        /// Runs <paramref name="changes"/> as one change of the file: the values it sets and deletes are
        /// written once, together, when it returns, so a crash keeps all of them or none. When it fails, every
        /// value it changed is put back and the failure goes on to the caller. Batches may nest.
        /// </summary>
        public void Batch(Action changes)
        {
            if (changes == null) throw new ArgumentNullException(nameof(changes));
            lock (_gate)
            {
                var outer = _batchDepth == 0;
                var before = outer ? new Dictionary<string, Entry>(_entries, StringComparer.Ordinal) : null;
                _batchDepth++;
                try
                {
                    changes();
                }
                catch
                {
                    if (outer)
                    {
                        _entries.Clear();
                        foreach (var pair in before!) _entries[pair.Key] = pair.Value;
                        _batchChanged = false;
                    }
                    throw;
                }
                finally
                {
                    _batchDepth--;
                }
                if (outer && _batchChanged)
                {
                    _batchChanged = false;
                    Persist();
                }
            }
        }

        public void DeleteAll()
        {
            lock (_gate)
            {
                _entries.Clear();
                Persist();
            }
        }

        private void Set(string key, Entry entry)
        {
            if (key == null) throw new ArgumentNullException(nameof(key));
            lock (_gate)
            {
                _entries[key] = entry;
                Persist();
            }
        }

        private void Persist()
        {
            if (_batchDepth > 0)
            {
                _batchChanged = true;
                return;
            }
            var root = new JsonObject();
            foreach (var pair in _entries)
            {
                var e = pair.Value;
                root[pair.Key] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.Int },
                    Kind.Float => new JsonObject { ["type"] = "float", ["value"] = e.Float },
                    _ => new JsonObject { ["type"] = "string", ["value"] = e.Text },
                };
            }
            var text = root.ToJsonString(FileOptions);
            try
            {
                Writer.Write(FilePath, text);
                if (LastGoodPath != null) Writer.Write(LastGoodPath, text);
                DataFolderWrites.Succeeded(FilePath);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                // A folder that takes no writes (read-only, full) is said once, not at every change.
                DataFolderWrites.Failed(FilePath, e, message => _logError("Preferences could not be saved to " + FilePath + ". " + message));
            }
        }

        private PreferencesOrigin Load()
        {
            var hasFile = File.Exists(FilePath);
            var copy = LastGoodPath != null && File.Exists(LastGoodPath) ? LastGoodPath : null;
            if (!hasFile && copy == null) return PreferencesOrigin.New;
            string problem;
            string keptAs;
            if (hasFile)
            {
                try
                {
                    ReadInto(FilePath);
                    return PreferencesOrigin.File;
                }
                catch (Exception e) when (IsUnreadable(e))
                {
                    _entries.Clear();
                    problem = "is unreadable (" + e.Message + ")";
                    keptAs = "; kept as " + SetAside();
                }
            }
            else
            {
                problem = "is missing";
                keptAs = "";
            }
            if (copy != null)
            {
                try
                {
                    ReadInto(copy);
                    _logError("Preferences file " + FilePath + " " + problem + keptAs + ", starting from the last good copy " + copy);
                    // The file is written again at once, so the next start finds it.
                    Persist();
                    return PreferencesOrigin.LastGoodCopy;
                }
                catch (Exception e) when (IsUnreadable(e))
                {
                    _entries.Clear();
                    problem += " and so is its last good copy (" + e.Message + ")";
                }
            }
            _logError("Preferences file " + FilePath + " " + problem + keptAs + ", starting empty");
            return PreferencesOrigin.Lost;
        }

        private static bool IsUnreadable(Exception e) =>
            e is JsonException || e is FormatException || e is InvalidOperationException || e is IOException || e is UnauthorizedAccessException;

        /// <summary>Reads the entries of a file; one entry of the wrong type or form is dropped, the others are kept.</summary>
        private void ReadInto(string path)
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject root) throw new FormatException("the file holds no JSON object");
            foreach (var pair in root)
            {
                try
                {
                    _entries[pair.Key] = ReadEntry(pair.Key, pair.Value);
                }
                catch (Exception e) when (e is FormatException || e is InvalidOperationException || e is JsonException)
                {
                    _logError("Preferences entry \"" + pair.Key + "\" in " + path + " is dropped: " + e.Message);
                }
            }
        }

        /// <summary>Moves the unreadable file aside, for whoever wants to look at it; where it went, for the log.</summary>
        private string SetAside()
        {
            var backup = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, backup, overwrite: true);
                return backup;
            }
            catch (Exception moveError) when (moveError is IOException || moveError is UnauthorizedAccessException)
            {
                return "(not kept: " + moveError.Message + ")";
            }
        }

        private static float ReadFloat(JsonValue value)
        {
            if (value.GetValueKind() != JsonValueKind.String) return value.GetValue<float>();
            switch (value.GetValue<string>())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
                default: throw new FormatException("a float entry holds text that is not a number");
            }
        }

        private static Entry ReadEntry(string key, JsonNode? node)
        {
            if (node is not JsonObject entry) throw new FormatException("it is not an object with a type and a value");
            var value = entry["value"] as JsonValue ?? throw new FormatException("it has no value");
            switch ((string?)entry["type"])
            {
                case "int": return new Entry(Kind.Int, value.GetValue<int>(), 0f, null);
                case "float": return new Entry(Kind.Float, 0, ReadFloat(value), null);
                case "string": return new Entry(Kind.String, 0, 0f, value.GetValue<string>());
                default: throw new FormatException("its type is not int, float or string");
            }
        }
    }
}
