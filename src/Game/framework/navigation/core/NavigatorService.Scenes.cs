using System.Collections;
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;

namespace Zentaro.Tamboro.Navigation.Core
{
    public partial class NavigatorService
    {
        private List<AsyncOperation>? _preloadOps;
        private Task? _runningPreload;
        private bool _preloadFailed;
        private bool _unloadBatchRunning;

        /// <summary>The scene cache, least recently used first.</summary>
        internal IReadOnlyList<string> SceneCacheNames => _sceneCache.ToArray();

        public float PreloadProgress
        {
            get
            {
                if (_preloadOps == null && !_preloaded) return 0f;
                if (_preloaded || _preloadOps == null || _preloadOps.Count == 0) return 1f;
                return _preloadOps.Average(op => op.progress);
            }
        }

        /// <summary>Loads the preload chain, all scenes at once; a second call while one runs shares it, and
        /// scenes already loaded are not loaded again.</summary>
        public Task PreloadScenes()
        {
            if (_preloaded) return Task.CompletedTask;
            if (_runningPreload != null && !_runningPreload.IsCompleted) return _runningPreload;
            _runningPreload = RunPreload();
            return _runningPreload;
        }

        private async Task RunPreload()
        {
            try
            {
                _preloadFailed = false;
                var config = await LoadedConfiguration;
                var ops = new List<AsyncOperation>();
                var loads = new List<Task>();
                _preloadOps = ops;
                foreach (var sceneName in config.PreloadChain.Distinct())
                {
                    if (_loadedScenes.ContainsKey(sceneName)) continue;
                    var load = _LoadScene(sceneName, canUnload: false);
                    ops.Add(load.Operation);
                    loads.Add(load.Completion);
                }
                // Each load is awaited here, on the main thread: a Task.WhenAll over them would complete on a
                // pool thread (their completions run continuations asynchronously), so the preload would end at
                // whatever frame the pool got to it, and under virtual frame time possibly never in step.
                Exception? failure = null;
                foreach (var load in loads)
                {
                    try { await load; }
                    catch (Exception e) { failure ??= e; }
                }
                if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
                _preloaded = true;
            }
            catch (Exception e)
            {
                _preloadFailed = true;
                Logger.LogException(e, true);
            }
        }

        /// <summary>The wait every open and back navigation makes for the preload chain.</summary>
        internal async Task WaitForPreload(string sceneName, bool enablePartialPreload)
        {
            if (_preloaded) return;
            if (!enablePartialPreload)
            {
                while (!_preloaded)
                {
                    if (PreloadFailedFor(sceneName)) return;
                    await FrameTask.NextFrame();
                }
                return;
            }
            if (configuration == null || !configuration.PreloadChain.Contains(sceneName)) return;
            while (!_loadedScenes.ContainsKey(sceneName))
            {
                if (PreloadFailedFor(sceneName)) return;
                await FrameTask.NextFrame();
            }
        }

        private bool PreloadFailedFor(string sceneName)
        {
            if (!_preloadFailed) return false;
            // the navigation loads its scene itself instead of waiting for a preload that will not come
            Logger.LogErrorFormat("Preloading failed; {0} is loaded on demand", [sceneName], true);
            return true;
        }

        /// <summary>The load used by navigation: waits for a running load or unload batch, reuses a loaded
        /// scene (or reloads it when forced) and keeps the cache order.</summary>
        internal async Task LoadScene(string sceneName, bool forceReload = false, bool canUnload = true)
        {
            while (_loading) await FrameTask.NextFrame();
            var loaded = _loadedScenes.TryGetValue(sceneName, out var data);
            if (loaded && !forceReload)
            {
                if (data.canUnload) Touch(sceneName);
                return;
            }
            _loading = true;
            try
            {
                if (loaded)
                {
                    await SceneManager.UnloadSceneAsync(sceneName);
                }
                await _LoadScene(sceneName, forceReload, canUnload).Completion;
            }
            finally
            {
                _loading = false;
            }
        }

        /// <summary>A started additive load: the engine's operation and the completion of its registration.</summary>
        internal readonly record struct SceneLoad(AsyncOperation Operation, Task Completion);

        internal SceneLoad _LoadScene(string sceneName, bool forceReload = false, bool canUnload = true)
        {
            var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Completed(AsyncOperation done)
            {
                try
                {
                    RegisterLoadedScene(done, sceneName, canUnload);
                    registered.TrySetResult();
                }
                catch (Exception e)
                {
                    registered.TrySetException(e);
                }
            }
            op.completed += Completed;
            return new SceneLoad(op, registered.Task);
        }

        private void RegisterLoadedScene(AsyncOperation op, string sceneName, bool canUnload)
        {
            if (op.error != null) throw new InvalidOperationException(op.error);
            Logger.LogFormat("Scene loaded: {0}", [sceneName], false);
            var scene = SceneManager.GetSceneByName(sceneName);
            if (!scene.isLoaded) throw new InvalidOperationException("Scene " + sceneName + " did not load");
            _loadedScenes[sceneName] = new SceneData(scene, FindDispatcher(scene), canUnload);
            if (canUnload)
            {
                // each scene stands once in the cache, also after a forced reload
                _sceneCache.Remove(sceneName);
                _sceneCache.AddLast(sceneName);
            }
            onSceneLoaded?.Invoke(sceneName);
        }

        private void Touch(string sceneName)
        {
            _sceneCache.Remove(sceneName);
            _sceneCache.AddLast(sceneName);
        }

        /// <summary>The first root object of the scene that carries a panel dispatcher.</summary>
        internal static IPanelDispatcher? FindDispatcher(Scene scene)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                var dispatcher = root.GetComponent<IPanelDispatcher>();
                if (dispatcher != null) return dispatcher;
            }
            return null;
        }

        private void ActivateScene(string sceneName)
        {
            if (!_loadedScenes.TryGetValue(sceneName, out var data))
                throw new InvalidOperationException("Scene " + sceneName + " is not loaded");
            SceneManager.SetActiveScene(data.scene);
        }

        public string[] UnloadCachedScenes()
        {
            if (!LoadedConfiguration.IsCompleted) return Array.Empty<string>();
            var names = new List<string>();
            foreach (var name in _sceneCache) AddOnce(names, name);
            foreach (var name in _loadedConfiguration.Task.Result.AlwaysUnloadedScenes)
            {
                if (_loadedScenes.ContainsKey(name)) AddOnce(names, name);
            }
            names.RemoveAll(HoldsVisiblePanel);
            var result = names.ToArray();
            if (gameObject.activeInHierarchy) StartCoroutine(UnloadScenes(result));
            return result;
        }

        /// <summary>Starts the unload batch that follows a navigation step.</summary>
        private void StartUnloading(NavigationArgs args)
        {
            var config = _loadedConfiguration.Task.Result;
            var names = new List<string>();
            var surplus = _sceneCache.Count - config.SceneCacheSize;
            foreach (var name in _sceneCache)
            {
                if (surplus-- <= 0) break;
                AddOnce(names, name);
            }
            foreach (var name in config.AlwaysUnloadedScenes)
            {
                if (_loadedScenes.ContainsKey(name)) AddOnce(names, name);
            }
            if (args.unloadCurrentScene && LastPanel != null && _panels.TryGetValue(LastPanel, out var last))
                AddOnce(names, last.Scene);
            if (!string.IsNullOrEmpty(args.unloadScene)) AddOnce(names, args.unloadScene);
            if (args.unloadCachedScenes)
            {
                foreach (var name in _sceneCache) AddOnce(names, name);
            }
            names.RemoveAll(HoldsVisiblePanel);
            // batches run on this component and stop with it: an inactive navigator unloads nothing
            if (gameObject.activeInHierarchy) StartCoroutine(UnloadScenes(names.ToArray()));
        }

        private static void AddOnce(List<string> names, string name)
        {
            if (!names.Contains(name)) names.Add(name);
        }

        private bool HoldsVisiblePanel(string sceneName) => _visibilityStack.Any(e => e.panel.Scene == sceneName);

        /// <summary>Unloads a batch, one scene after the other, never beside a navigation load.</summary>
        private IEnumerator UnloadScenes(string[] sceneNames)
        {
            while (_loading) yield return null;
            _loading = true;
            _unloadBatchRunning = true;
            try
            {
                foreach (var name in sceneNames)
                {
                    // a scene that became visible again while the batch waited stays
                    if (HoldsVisiblePanel(name)) continue;
                    _sceneCache.Remove(name);
                    if (!_loadedScenes.Remove(name)) continue;
                    var op = SceneManager.UnloadSceneAsync(name);
                    while (!op.isDone) yield return null;
                    Logger.LogFormat("Scene unloaded: {0}", [name], false);
                    onSceneUnloaded?.Invoke(name);
                }
            }
            finally
            {
                _unloadBatchRunning = false;
                _loading = false;
            }
        }

        /// <summary>A batch stopped with its component (deactivated) must not keep later loads waiting.</summary>
        private void ReleaseStoppedBatch()
        {
            if (!_unloadBatchRunning) return;
            _unloadBatchRunning = false;
            _loading = false;
        }
    }
}
