/*
 * Checks how PreferencesStore recovers from a damaged or missing file and how it reports a folder
 * that cannot be written. Each call to Open acts as a fresh start of the program over the same
 * folder, and Origin tells where that start took its values from. Error texts from the stores
 * gather in one list, so tests can check that a single event is reported a single time.
 */
using Vantella.Platform.Device;

namespace Vantella.Platform.Tests.Device.Prefs;

/// <summary>The copy of the last good write kept beside the preferences file, and a folder that takes no writes.</summary>
public sealed class LastGoodCopyTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<string> _errors = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The store reads its files while it is constructed, so files must be damaged or deleted
    /// before this is called.
    /// </summary>
    private PreferencesStore Open(bool keepLastGood = true) => new(_dir.Path, PreferencesStore.FileName, _errors.Add, keepLastGood);

    private string MainPath => System.IO.Path.Combine(_dir.Path, PreferencesStore.FileName);
    private string CopyPath => System.IO.Path.Combine(_dir.Path, "preferences.last-good.json");

    /// <summary>A store with a profile written, then its file cut short as a crash of the disk would leave it.</summary>
    private void WriteProfileAndTruncate()
    {
        var store = Open();
        store.SetString("USER", "{\"Nickname\":\"Marta99\"}");
        store.SetInt("MATCH_LENGTH", 2);
        // Both files match after a write, so the copy already holds the latest values when the
        // main file is cut.
        Assert.Equal(File.ReadAllText(MainPath), File.ReadAllText(CopyPath));
        var text = File.ReadAllText(MainPath);
        // Half of the JSON text has no closing brace, so it cannot be parsed.
        File.WriteAllText(MainPath, text[..(text.Length / 2)]);
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsFromTheLastGoodCopyWithOneError()
    {
        WriteProfileAndTruncate();

        var store = Open();

        Assert.Equal(PreferencesOrigin.LastGoodCopy, store.Origin);
        Assert.Equal("{\"Nickname\":\"Marta99\"}", store.GetString("USER"));
        Assert.Equal(2, store.GetInt("MATCH_LENGTH"));
        var error = Assert.Single(_errors);
        Assert.Contains("is unreadable", error);
        Assert.Contains("last good copy", error);
        // The damaged file is kept under another name instead of being overwritten.
        Assert.Single(Directory.GetFiles(_dir.Path, PreferencesStore.FileName + ".corrupt-*"));
        // the file is whole again at once: the next start reads it as it is
        var next = Open();
        Assert.Equal(PreferencesOrigin.File, next.Origin);
        Assert.Equal(2, next.GetInt("MATCH_LENGTH"));
        Assert.Single(_errors);
    }

    [Fact]
    public void AMissingFileIsTakenFromItsLastGoodCopy()
    {
        // This store is dropped right after the write, so the value must already be on disk when
        // SetInt returns.
        Open().SetInt("MATCH_LENGTH", 1);
        File.Delete(MainPath);

        var store = Open();

        Assert.Equal(PreferencesOrigin.LastGoodCopy, store.Origin);
        Assert.Equal(1, store.GetInt("MATCH_LENGTH"));
        Assert.Contains("is missing", Assert.Single(_errors));
        // Opening the store alone puts the main file back; no later write is needed.
        Assert.True(File.Exists(MainPath));
    }

    [Fact]
    public void WhenTheCopyIsUnreadableTooTheStoreStartsEmptyWithOneError()
    {
        WriteProfileAndTruncate();
        // Cut off inside a string, so the copy fails to parse just as the main file does.
        File.WriteAllText(CopyPath, "{\"USER\": {\"type\": \"str");

        var store = Open();

        // Lost is distinct from New: there were files, but neither could be read.
        Assert.Equal(PreferencesOrigin.Lost, store.Origin);
        Assert.False(store.HasKey("USER"));
        Assert.Contains("so is its last good copy", Assert.Single(_errors));
    }

    [Fact]
    public void AStoreWithoutACopyWritesNoneAndANewFolderIsNew()
    {
        var plain = Open(keepLastGood: false);
        Assert.Equal(PreferencesOrigin.New, plain.Origin);
        plain.SetInt("A", 1);
        // With the copy turned off a write creates the main file only, and the next start reads
        // from that.
        Assert.False(File.Exists(CopyPath));
        Assert.Equal(PreferencesOrigin.File, Open(keepLastGood: false).Origin);
    }

    [Fact]
    public void AFolderThatTakesNoWritesIsReportedOnceForAllItsStoresAndAgainOnlyAfterItRecovered()
    {
        var prefs = Open();
        var queue = new PreferencesStore(_dir.Path, "analytics.json", _errors.Add);
        // Throwing just before the rename imitates a read-only folder without changing any real
        // permissions.
        void ReadOnly(string _) => throw new UnauthorizedAccessException("Read-only file system");
        prefs.Writer.BeforeRename = ReadOnly;
        queue.Writer.BeforeRename = ReadOnly;

        // Ten writes fail across two stores, yet one error is expected, because the unwritable
        // state belongs to the folder and not to a store.
        for (var i = 0; i < 5; i++)
        {
            prefs.SetInt("A", i);
            queue.SetInt("Q", i);
        }

        var error = Assert.Single(_errors);
        Assert.Contains("cannot be written", error);
        Assert.True(DataFolderWrites.IsUnwritable(_dir.Path));
        // the values are still there for this run
        Assert.Equal(4, prefs.GetInt("A"));

        // Only this store recovers; one successful write is enough to clear the mark for the
        // folder.
        prefs.Writer.BeforeRename = null;
        prefs.SetInt("A", 5);
        Assert.False(DataFolderWrites.IsUnwritable(_dir.Path));
        // A newly opened store reads 5, so the write after the recovery really reached the disk.
        Assert.Equal(5, Open().GetInt("A"));
        // The queue's writes still fail. Since the folder had recovered in between, this counts as
        // a new failure and adds the second error.
        queue.SetInt("Q", 5);
        Assert.Equal(2, _errors.Count);
    }
}
