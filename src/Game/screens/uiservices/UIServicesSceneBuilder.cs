/*
 * Assembles the object tree of the UI services in code, in place of a scene asset. Register ties
 * Build to the scene name, and Build creates everything under one inactive root: each helper makes
 * a service with its child objects and fills in its references. The finished services then go into
 * the registrar's list, together with the deck service loaded from configuration. Only after that
 * is the root activated, so components come alive with their fields already set.
 */
using System.Numerics;
using Vantella.Platform.Audio;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;
using Zentaro.Localization;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// Builds the scene of the small UI services: sound effects, music, toasts, the blocking spinner
    /// and the card-deck graphics service, with the registrar that makes them findable. The deck
    /// pictures become loadable by address here.
    /// </summary>
    public static class UIServicesSceneBuilder
    {
        public const string SceneName = "UIServices";

        /// <summary>
        /// Only ties the name to the builder; nothing is created until the scene is built. It has
        /// to run before the scene is requested by name.
        /// </summary>
        public static void Register() => SceneManager.RegisterScene(SceneName, Build);

        public static void Build(Scene scene)
        {
            // Comes first so that deck addresses already resolve when the services created below
            // become active.
            DeckAssets.Register();
            var root = new GameObject("UIServices");
            // Must stay off until the last step: components added under an active root could wake
            // before the assignments that follow them.
            root.SetActive(false);

            var sound = BuildSound(root.transform);
            var music = BuildMusic(root.transform);
            var toast = BuildToast(root.transform);
            var spinner = BuildSpinner(root.transform);
            // Becomes active with the root but is not put in the registrar's list.
            new GameObject("StorageNotices", root.transform).AddComponent<StorageNotices>();

            var registrar = new GameObject("Registrar", root.transform).AddComponent<ServiceRegistrar>();
            // A service built above but left out of this list is not handed to the registrar, so a
            // new one needs both its builder call and an entry here.
            registrar.services = new List<object?> { sound, music, toast, spinner, ConfigAssets.Load<DecksService>("DecksService") };
            registrar.forceServiceCreation = false;
            root.SetActive(true);
        }

        private static AudioSource Source(Transform parent, string name)
        {
            var source = new GameObject(name, parent).AddComponent<AudioSource>();
            // Keeps a source silent when the root is activated; playback has to be started
            // explicitly.
            source.playOnAwake = false;
            return source;
        }

        private static SoundService BuildSound(Transform root)
        {
            var go = new GameObject("SoundService", root);
            var service = go.AddComponent<SoundService>();
            service.sourceA = Source(go.transform, "SourceA");
            service.sourceB = Source(go.transform, "SourceB");
            service.sourceC = Source(go.transform, "SourceC");
            service.sourceD = Source(go.transform, "SourceD");
            service.loopSource = Source(go.transform, "LoopSource");
            // Ties each sound id to its clip, all obtained while the scene is built. Entries that
            // leave out volume or pitchVariance keep the defaults of SoundPair.
            service.sounds = new List<SoundPair>
            {
                new() { soundId = SoundId.Deal, audioClip = SoundBank.Deal(), pitchVariance = 0.1f, volume = 0.8f },
                new() { soundId = SoundId.PlayCard, audioClip = SoundBank.PlayCard(), pitchVariance = 0.05f },
                new() { soundId = SoundId.TakeWin, audioClip = SoundBank.TakeWin(), volume = 0.8f },
                new() { soundId = SoundId.ButtonClick, audioClip = SoundBank.ButtonClick(), volume = 0.6f },
                new() { soundId = SoundId.Achievement, audioClip = SoundBank.Achievement() },
            };
            return service;
        }

        private static MusicService BuildMusic(Transform root)
        {
            var go = new GameObject("MusicService", root);
            var service = go.AddComponent<MusicService>();
            var source = Source(go.transform, "Music");
            source.loop = true;
            source.volume = 0.45f;
            service.audioSource = source;
            service.musicTracks = SoundBank.MusicTracks();
            return service;
        }

        private static ToastService BuildToast(Transform root)
        {
            var canvasObject = new GameObject("ToastCanvas", root);
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>();
            // Lower than the spinner's 1000, so the blocking overlay covers any toast on screen.
            canvas.sortingOrder = 900;
            var service = canvasObject.AddComponent<ToastService>();
            var point = Rect("DefaultPosition", canvasObject.transform, new Vector2(540, 300), Vector2.One);
            service.defaultPosition = point;
            service.timeEnter = 0.3f;
            service.timeExit = 0.3f;
            // Overshoots for the pop: the scale climbs steeply from 0 to 1.1 at 70 percent of the
            // curve, then settles at 1.
            service.scaleEnter = new AnimationCurve(new Keyframe(0, 0, 0, 2.5f), new Keyframe(0.7f, 1.1f), new Keyframe(1, 1));
            service.scaleExit = AnimationCurve.EaseInOut(0, 0, 1, 1);

            var template = Rect("ToastTemplate", canvasObject.transform, new Vector2(540, 300), new Vector2(900, 120));
            // Remains inactive even after the root is switched on, so the pattern toast itself
            // does not show.
            template.gameObject.SetActive(false);
            var background = template.gameObject.AddComponent<Image>();
            background.color = new Color(0.08f, 0.08f, 0.08f, 0.88f);
            // Together with the label's flag and the group's blocksRaycasts, this lets taps pass
            // through a toast to the screen beneath.
            background.raycastTarget = false;
            var group = template.gameObject.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            // Centred in the 900 by 120 template, leaving 20 units free at each side and 5 above
            // and below.
            var label = Rect("Text", template, new Vector2(450, 60), new Vector2(860, 110)).gameObject.AddComponent<Text>();
            label.fontSize = 40;
            label.color = Color.white;
            label.alignment = TextAnchor.MiddleCenter;
            label.raycastTarget = false;
            var ui = template.gameObject.AddComponent<ToastUI>();
            ui.text = label;
            ui.canvasGroup = group;
            service.toastTemplate = ui;
            return service;
        }

        private static SpinnerService BuildSpinner(Transform root)
        {
            var go = new GameObject("SpinnerService", root);
            var service = go.AddComponent<SpinnerService>();
            // A child rather than the service's own object, so the overlay can be switched off
            // while the service component stays active.
            var overlayObject = new GameObject("SpinnerOverlay", go.transform);
            overlayObject.AddComponent<RectTransform>();
            var overlay = overlayObject.AddComponent<Canvas>();
            overlay.sortingOrder = 1000;
            // Spans 1080 by 1920 around its middle and, unlike the wheel, keeps its raycast
            // setting, so it takes the taps meant for the screen below.
            var dim = Rect("Dim", overlayObject.transform, new Vector2(540, 960), new Vector2(1080, 1920)).gameObject.AddComponent<Image>();
            dim.color = new Color(0, 0, 0, 0.55f);
            var wheel = Rect("Wheel", overlayObject.transform, new Vector2(540, 960), new Vector2(160, 160)).gameObject.AddComponent<Image>();
            wheel.sprite = SpinnerArt.Wheel;
            wheel.raycastTarget = false;
            wheel.gameObject.AddComponent<Spinner>().spinnerImage = wheel;
            // Its centre is 200 units from the wheel's; with half sizes of 45 and 80 that leaves a
            // gap of 75. Its image keeps its raycast setting because the button needs the taps.
            var delete = Rect("Delete", overlayObject.transform, new Vector2(540, 760), new Vector2(200, 90)).gameObject.AddComponent<Image>();
            delete.color = new Color(0.6f, 0.15f, 0.15f, 1f);
            var button = delete.gameObject.AddComponent<Button>();
            button.targetGraphic = delete;
            var label = UiBuilder.Label("Label", delete.transform, new Vector2(100, 45), new Vector2(190, 84), "", 40, Color.white);
            var localized = label.gameObject.AddComponent<LocalizedText>();
            localized.textField = label;
            // The label is created without wording of its own; the localized component holds the
            // text field and this key. The phrase object must already exist on the new component,
            // since only its key is set.
            localized.phrase.key = "spinner_cancel";
            service.rootCanvas = overlayObject;
            service.deleteButton = button;
            return service;
        }

        private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size) => UiBuilder.Rect(name, parent, at, size);
    }
}
