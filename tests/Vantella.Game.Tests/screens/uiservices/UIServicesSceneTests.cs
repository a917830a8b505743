/*
 * Loads the UI services scene on a headless host and uses the sound, music, toast, spinner and
 * deck services found in the registry afterwards. Local data, localization and ads are registered
 * as doubles before the load, so the scene's services can find them. Deck files go to a temporary
 * folder through a static override, which the test has to reset at the end together with the
 * loaded decks and the registry.
 */
using Vantella.Core;
using Vantella.Game.Tests.Match.Flow;
using Vantella.Game.Tests.Match.Opponents;
using Vantella.Game.Tests.Match.Table;
using Vantella.Game.Tests.PlayerData.LocalData;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;
using Vantella.Screens.UIServices;
using Vantella.Service.Ads;
using Vantella.Service.LocalData;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Game.Tests.Screens.UIServices;

public sealed class UIServicesSceneTests
{
    [Fact]
    public void TheSceneRegistersEveryUiServiceAndTheyWork()
    {
        using var host = new HeadlessHost();
        // The GUID gives each run its own folder, so the cache starts empty and no other run's
        // files are met.
        var cache = Path.Combine(Path.GetTempPath(), "vantella-decks-" + Guid.NewGuid().ToString("N"));
        DeckAssets.CacheRootOverride = cache;
        // Loaded decks are held statically; one left by an earlier test could satisfy the download
        // check below.
        DecksService.ClearLoadedDecks();
        try
        {
            var local = new FakeLocalData();
            // Index 1 and not 0, so a music service that ignored the setting and took the first
            // track would fail below.
            local.SetInt(Const.SELECTED_MUSIC_PREF, 1);
            Services.RegisterInstance<ILocalDataService>(local);
            Services.RegisterInstance<ILocalization>(new KeyLocalization());
            Services.RegisterInstance<IAdsService>(new AdsDouble());
            UIServicesSceneBuilder.Register();
            host.Run(SceneManager.LoadSceneAsync(UIServicesSceneBuilder.SceneName, LoadSceneMode.Additive).AsTask());

            var sound = (SoundService)Services.Get<ISoundService>();
            sound.PlaySound(SoundId.PlayCard);
            Assert.True(sound.sourceA!.isPlaying);

            var music = (MusicService)Services.Get<IMusicService>();
            Assert.Equal(1, music.SelectedTrackIndex);
            Assert.Same(music.musicTracks[1], music.audioSource!.clip);

            var toasts = (ToastService)Services.Get<IToastService>();
            // The scene's template must not count as a toast, or the Single call below would find
            // two.
            Assert.Empty(toasts.GetComponentsInChildren<ToastUI>());
            toasts.Show("toast_favourite_added", 1f);
            var toast = Assert.Single(toasts.GetComponentsInChildren<ToastUI>());
            Assert.NotSame(toasts.toastTemplate, toast);
            Assert.Equal("toast_favourite_added", toast.text!.text);
            // 0.5 s lies inside the 1 s duration, and the entry must be over by then, as the scale
            // has to be 1.
            host.StepSeconds(0.5f);
            Assert.True(toast.IsAlive && toast.gameObject.activeInHierarchy, "the toast went before its time");
            Assert.Equal(1f, toast.transform.localScale.X, 2);
            // shown for 1 s, then 0.3 s to shrink and fade: gone by 1.5 s
            host.StepSeconds(1f);
            Assert.False(toast.IsAlive);
            Assert.Empty(toasts.GetComponentsInChildren<ToastUI>());

            var spinner = (SpinnerService)Services.Get<ISpinnerService>();
            var work = new TaskCompletionSource();
            spinner.Show(work.Task);
            host.Step();
            Assert.True(spinner.IsShown);
            work.SetResult();
            host.StepFrames(2);
            Assert.False(spinner.IsShown);
            // with a cancel action the spinner offers its labelled cancel button
            spinner.Show(new TaskCompletionSource().Task, onDelete: () => { });
            host.Step();
            Assert.True(spinner.deleteButton!.gameObject.activeInHierarchy);
            Assert.Equal("spinner_cancel", spinner.deleteButton.GetComponentInChildren<Text>()!.text);

            var decks = Services.Get<IDecksService>();
            Assert.True(host.RunUntil(() => decks.IsDownloaded(Enums.DeckNames.Napoletane), 5f));
            // A Neapolitan deck has four suits of ten cards.
            Assert.Equal(40, decks.SelectedGraphic.Cards.Count);
        }
        finally
        {
            // Static state outlives the test, so it is cleared even after a failed assert. The
            // host is disposed only when the method ends, so the registry is emptied while the
            // host still exists.
            DeckAssets.CacheRootOverride = null;
            DecksService.ClearLoadedDecks();
            Services.RemoveAll(false);
            // A file still in use makes the delete throw an IOException. The folder then stays
            // behind, which does not disturb the next run, as that uses another name.
            try { if (Directory.Exists(cache)) Directory.Delete(cache, true); } catch (IOException) { }
        }
    }
}
