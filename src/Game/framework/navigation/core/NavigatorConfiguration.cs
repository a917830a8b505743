/*
 * Holds the navigator's settings in serialized fields and offers them through read-only
 * properties, which turn a null text or array into an empty one.
 */
using System.Text.Json.Serialization;
using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Core
{
    /// <summary>The navigator's configuration: the initial panel, the scene cache, the loading screen delay,
    /// the preload chain, the always-unloaded scenes and one descriptor per panel.</summary>
    public class NavigatorConfiguration : ConfigAsset
    {
        /// <summary>
        /// The attribute is needed because System.Text.Json skips public fields by default.
        /// </summary>
        [JsonInclude] public string initialPanel = "";
        [JsonInclude] public int sceneCacheSize;
        [JsonInclude] public float loadingScreenTimeout;
        /// <summary>
        /// When true, the target's scene starts loading while the old panels are still exiting;
        /// when false, loading waits until they are gone.
        /// </summary>
        [JsonInclude] public bool loadSceneBeforeExit;
        [JsonInclude] public string[] preloadChain = Array.Empty<string>();
        [JsonInclude] public string[] alwaysUnloadedScenes = Array.Empty<string>();
        [JsonInclude] public PanelDescriptor[] panelDescriptors = Array.Empty<PanelDescriptor>();

        /// <summary>
        /// Ignored by the serializer so that no setting is written twice, once as a field and once
        /// as a property.
        /// </summary>
        [JsonIgnore] public string InitialPanel => initialPanel ?? "";
        [JsonIgnore] public int SceneCacheSize => sceneCacheSize;
        [JsonIgnore] public float LoadingScreenTimeout => loadingScreenTimeout;
        [JsonIgnore] public bool LoadSceneBeforeExit => loadSceneBeforeExit;
        [JsonIgnore] public IEnumerable<string> PreloadChain => preloadChain ?? Array.Empty<string>();
        [JsonIgnore] public IEnumerable<string> AlwaysUnloadedScenes => alwaysUnloadedScenes ?? Array.Empty<string>();
        [JsonIgnore] public IEnumerable<PanelDescriptor> PanelDescriptors => panelDescriptors ?? Array.Empty<PanelDescriptor>();
    }
}
