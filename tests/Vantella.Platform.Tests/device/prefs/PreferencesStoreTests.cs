/*
 * Exercises a store of typed key-value pairs kept in a JSON file: tests write through one store
 * and mostly open another on the same folder to see what reached the disk. Open builds stores over
 * one temporary folder and sends their errors to a shared list, so an error count covers the
 * stores opened so far in a test. xUnit makes a new instance of the class for each test, so folder
 * and list start empty. Some tests plant or read the file directly, to feed in damaged content or
 * compare it exactly.
 */
using Vantella.Platform.Device;

namespace Vantella.Platform.Tests.Device.Prefs;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<string> _errors = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call gives a new store with nothing in memory, so a value read from it must have come
    /// from the file.
    /// </summary>
    private PreferencesStore Open() => new PreferencesStore(_dir.Path, _errors.Add);

    [Fact]
    public void TypedValuesSurviveAReopen()
    {
        var store = Open();
        store.SetInt("I", -42);
        store.SetFloat("F", 0.1f);
        store.SetString("S", "quote \" and ünïcode\nline");
        // An empty string is a real entry: after the reopen HasKey is true and the fallback
        // "default" is not returned.
        store.SetString("E", "");

        var reopened = Open();
        Assert.Equal(-42, reopened.GetInt("I"));
        Assert.Equal(0.1f, reopened.GetFloat("F"));
        Assert.Equal("quote \" and ünïcode\nline", reopened.GetString("S"));
        Assert.True(reopened.HasKey("E"));
        Assert.Equal("", reopened.GetString("E", "default"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// JSON has no number form for these three values, so they need a special encoding. The int
    /// written afterwards shows that such an entry does not block later saves.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsKeptAndLaterWritesStillReachTheFile(float value)
    {
        var store = Open();
        store.SetFloat("F", value);
        store.SetInt("I", 3);

        var reopened = Open();
        Assert.Equal(value, reopened.GetFloat("F"));
        Assert.Equal(3, reopened.GetInt("I"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void AbsentKeysAndOtherKindsGiveTheDefault()
    {
        var store = Open();
        // Kinds are not converted: the text "5" read as an int gives the fallback 7, not 5.
        store.SetString("S", "5");
        Assert.Equal(7, store.GetInt("S", 7));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(2.5f, store.GetFloat("S", 2.5f));
        Assert.Equal("d", store.GetString("missing", "d"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.DeleteKey("A");
        Assert.False(Open().HasKey("A"));
        Assert.True(Open().HasKey("B"));
        store.DeleteAll();
        Assert.False(Open().HasKey("B"));
    }

    [Fact]
    public void AFaultBeforeTheRenameLeavesTheOldContentIntact()
    {
        var store = Open();
        store.SetInt("A", 1);
        var before = File.ReadAllText(store.FilePath);

        // The hook runs just before the new content replaces the file. The failure goes to the
        // error callback, not to the caller of SetInt, and the temporary file is removed.
        store.Writer.BeforeRename = _ => throw new IOException("disk pulled");
        store.SetInt("A", 2);

        Assert.Equal(before, File.ReadAllText(store.FilePath));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Single(_errors);
        Assert.Contains("disk pulled", _errors[0]);
        Assert.Equal(1, Open().GetInt("A"));
    }

    /// <summary>
    /// The first case is cut off mid-entry; the other two are valid JSON whose root is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"A\": {\"type\": \"int\", \"val")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    public void ACorruptFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        var path = System.IO.Path.Combine(_dir.Path, PreferencesStore.FileName);
        File.WriteAllText(path, content);

        var store = Open();

        Assert.False(store.HasKey("A"));
        Assert.Single(_errors);
        var backup = Assert.Single(Directory.GetFiles(_dir.Path, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.False(File.Exists(path));

        // The set-aside file does not block saving: this write makes a new file, and reopening it
        // adds no second error.
        store.SetInt("A", 3);
        Assert.Equal(3, Open().GetInt("A"));
        Assert.Single(_errors);
    }

    /// <summary>
    /// Here the root object is sound and one entry is bad, so only that entry is lost and the file
    /// is not set aside.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"int\", \"value\": \"3\"}")]
    [InlineData("{\"type\": \"int\", \"value\": 2.5}")]
    [InlineData("{\"type\": \"colour\", \"value\": 1}")]
    [InlineData("{\"type\": \"string\"}")]
    [InlineData("{\"type\": \"string\", \"value\": 4}")]
    [InlineData("{\"type\": \"float\", \"value\": \"much\"}")]
    [InlineData("7")]
    public void OneBadEntryIsDroppedWithOneErrorNamingItAndTheOthersAreKept(string badEntry)
    {
        var path = System.IO.Path.Combine(_dir.Path, PreferencesStore.FileName);
        // BAD stands between good entries, so finding NAME and SPEED shows that reading goes on
        // past it.
        File.WriteAllText(path, "{\"LENGTH\": {\"type\": \"int\", \"value\": 2}, \"BAD\": " + badEntry +
            ", \"NAME\": {\"type\": \"string\", \"value\": \"ada\"}, \"SPEED\": {\"type\": \"float\", \"value\": 1.5}}");

        var store = Open();

        Assert.Equal(2, store.GetInt("LENGTH"));
        Assert.Equal("ada", store.GetString("NAME"));
        Assert.Equal(1.5f, store.GetFloat("SPEED"));
        Assert.False(store.HasKey("BAD"));
        var error = Assert.Single(_errors);
        Assert.Contains("\"BAD\"", error);
        Assert.Empty(Directory.GetFiles(_dir.Path, PreferencesStore.FileName + ".corrupt-*"));

        // Saving rewrites the file without BAD, so the reopen reports nothing and the error count
        // stays at one.
        store.SetInt("LENGTH", 3);
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("LENGTH"));
        Assert.Equal("ada", reopened.GetString("NAME"));
        Assert.Single(_errors);
    }

    [Fact]
    public void TheStaticStoreOpensInTheGivenFolder()
    {
        Preferences.Open(_dir.Path);
        try
        {
            Preferences.SetString("K", "v");
            Assert.True(File.Exists(System.IO.Path.Combine(_dir.Path, PreferencesStore.FileName)));
            Assert.Equal("v", Preferences.GetString("K"));
        }
        finally
        {
            // The static store is shared by the process, so it is closed even when an assertion
            // fails, before Dispose deletes its folder.
            Preferences.Close();
        }
    }

    [Fact]
    public void ABatchIsWrittenOnceAndAFailingBatchLeavesNoTrace()
    {
        var store = new PreferencesStore(_dir.Path, "queue.json", _errors.Add);
        store.SetInt("kept", 1);
        var writes = 0;
        // Set after the first SetInt, so that write is not counted and the batch alone should
        // bring the count to 1.
        store.Writer.BeforeRename = _ => writes++;

        store.Batch(() =>
        {
            store.SetInt("kept", 2);
            store.SetString("new", "quote \" <b>");
            // An inner batch joins the outer one: its end causes no write of its own.
            store.Batch(() => store.DeleteKey("kept"));
            store.SetInt("kept", 3);
        });
        Assert.Equal(1, writes);
        Assert.Contains("quote \\\" <b>", File.ReadAllText(store.FilePath));

        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("kept", 4);
            store.DeleteKey("new");
            throw new InvalidOperationException("half-way");
        }));
        // The exception reaches the caller, nothing is written, and memory goes back to the state
        // before the batch: kept is 3 again, not 4.
        Assert.Equal(1, writes);
        Assert.Equal((3, "quote \" <b>"), (store.GetInt("kept"), store.GetString("new")));
        var reopened = new PreferencesStore(_dir.Path, "queue.json", _errors.Add);
        Assert.Equal((3, "quote \" <b>"), (reopened.GetInt("kept"), reopened.GetString("new")));
        Assert.Equal(new[] { "kept", "new" }, reopened.Keys().OrderBy(k => k));
        Assert.False(File.Exists(System.IO.Path.Combine(_dir.Path, PreferencesStore.FileName)));
        Assert.Empty(_errors);
    }
}
