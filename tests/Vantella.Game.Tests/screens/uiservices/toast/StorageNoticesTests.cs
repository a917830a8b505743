/*
 * Checks the toasts and logged errors for damaged or unwritable saved data by starting the game in
 * a StartupWorld. ToastsOver steps the world and collects the toasts seen, and Text gives the
 * localized wording to compare with. Both use the service registry, so they work only once a world
 * has started.
 */
using Vantella.Core;
using Vantella.Game.Tests.Scenes;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Screens.UIServices;
using Vantella.Service.UserData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.UIServices.Toast;

/// <summary>What the player is told about the saved data, through the whole start of the game.</summary>
public sealed class StorageNoticesTests
{
    /// <summary>Runs the frames for the seconds given and gathers the text of every toast that appeared, once each.</summary>
    private static List<string> ToastsOver(StartupWorld world, float seconds)
    {
        // Keyed by instance id, so a toast visible over many steps counts once, while two separate
        // toasts with the same text count twice. That is what lets the tests detect a repeated
        // notice.
        var seen = new Dictionary<int, string>();
        var toasts = (Component)Services.Get<IToastService>();
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            foreach (var toast in toasts.GetComponentsInChildren<ToastUI>(false))
                if (toast.gameObject.activeSelf) seen.TryAdd(toast.GetInstanceID(), toast.text?.text ?? "");
            world.Host.StepSeconds(0.1f);
        }
        return seen.Values.ToList();
    }

    private static string Text(string key) => Services.Get<ILocalization>().GetLocalizationFor(key, Array.Empty<object?>());

    [Fact]
    public void ATruncatedPreferencesFileStartsFromItsLastGoodCopyWithOneErrorAndOneToast()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantella-restore-" + Guid.NewGuid().ToString("N"));
        try
        {
            var before = new PreferencesStore(dir, PreferencesStore.FileName, null, keepLastGood: true);
            before.SetInt(Const.MATCH_LENGTH_PREF, 2);
            before.SetString("HARCODE_AI_LEVEL_20240216", "True");
            var file = Path.Combine(dir, PreferencesStore.FileName);
            var whole = File.ReadAllText(file);
            // Cuts the last 20 characters to imitate a write that broke off. The store above was
            // opened with keepLastGood, so a good copy exists to restore from.
            File.WriteAllText(file, whole[..(whole.Length - 20)]);

            // Declared inside the try, so the world is disposed before the finally block deletes
            // its folder.
            using var world = new StartupWorld(dataDir: dir);
            world.StartToHome();
            var toasts = ToastsOver(world, 12f);

            Assert.Equal(new[] { Text(StorageNotices.RestoredToast) }, toasts);
            // The default here is 0, so reading 2 proves that the value came back from the copy.
            Assert.Equal(2, Services.Get<Vantella.Service.LocalData.ILocalDataService>().GetInt(Const.MATCH_LENGTH_PREF, 0));
            Assert.Contains("last good copy", Assert.Single(world.Errors, e => e.Contains(PreferencesStore.FileName)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ADataFolderThatTakesNoWritesIsToldOnceHoweverManyWritesFail()
    {
        using var world = new StartupWorld();
        world.StartToHome();
        // A normal start shows no toast, so the one found later must come from the reported
        // failures.
        Assert.Empty(ToastsOver(world, 2f));

        var file = Path.Combine(world.Dir, PreferencesStore.FileName);
        // Three failures arrive before any frame runs and a fourth after 8 seconds. Both periods
        // are gathered into one list, which must still hold a single toast.
        for (var i = 0; i < 3; i++) DataFolderWrites.Failed(file, new UnauthorizedAccessException("Read-only file system"));
        var toasts = ToastsOver(world, 8f);
        DataFolderWrites.Failed(file, new UnauthorizedAccessException("Read-only file system"));
        toasts.AddRange(ToastsOver(world, 8f));

        Assert.Equal(new[] { Text(StorageNotices.UnwritableToast) }, toasts);
        Assert.Single(world.Errors, e => e.Contains("cannot be written"));
        DataFolderWrites.Succeeded(file);
    }
}
