/*
 * Carries out navigation requests as steps that change the stack of visible panels. The open,
 * checkpoint and back methods turn a request into a panel descriptor and a context, wait for the
 * preload and call GoTo. GoTo opens a missing owner first, takes the lock and leaves the work to
 * RunStep, which exits panels, activates the scene, fetches the context and enters or updates the
 * target. The visibility stack, the back history, the checkpoints and the lock are shared by all
 * of them. A step requested while another holds the lock is refused with an exception, not queued.
 */
using System.Runtime.ExceptionServices;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Service;

namespace Zentaro.Tamboro.Navigation.Core
{
    public partial class NavigatorService
    {
        private const string AnotherOpenInProgress = "Another open is already in progress";

        public async Task OpenAsync(string panelID, IPanelContext? context = null,
            IPanelContextProviderArgs? contextProviderArgs = null, NavigationArgs? args = null)
        {
            Logger.LogFormat("Request navigation to {0}", [panelID], true);
            // The ID is looked up only after the configuration has loaded, so a request made early
            // waits instead of failing as unknown.
            await LoadedConfiguration;
            if (!_panels.TryGetValue(panelID, out var descriptor))
            {
                Logger.LogErrorFormat("Unknown panelID: {0}", [panelID], false);
                throw new ArgumentException("Unknown panelID: " + panelID);
            }
            args ??= new NavigationArgs();
            await WaitForPreload(descriptor.Scene, args.dontWaitForPreload);
            await GoTo(descriptor, args, context, contextProviderArgs);
        }

        public async Task OpenCheckpointAsync(string checkpointID, string? fallbackPanelID = null, IPanelContext? context = null,
            IPanelContextProviderArgs? contextProviderArgs = null, NavigationArgs? args = null)
        {
            Logger.LogFormat("Request navigation to checkpoint {0}", [checkpointID], false);
            await LoadedConfiguration;
            if (_checkpoints.TryGetValue(checkpointID, out var checkpoint))
            {
                var target = checkpoint.panel;
                // A context passed by the caller wins over the one stored in the checkpoint.
                var checkpointContext = context ?? checkpoint.context;
                args ??= new NavigationArgs();
                await WaitForPreload(target.Scene, args.dontWaitForPreload);
                await GoTo(target, args, checkpointContext, contextProviderArgs);
                // Removed only after the navigation has succeeded; when GoTo throws, the
                // checkpoint stays and can be opened again.
                _checkpoints.Remove(checkpointID);
                return;
            }
            if (string.IsNullOrEmpty(fallbackPanelID))
            {
                Logger.LogErrorFormat("Unknown checkpointID: {0}", [checkpointID], false);
                throw new ArgumentException("Unknown checkpointID: " + checkpointID);
            }
            Logger.LogWarningFormat("Checkpoint {0} not found, falling back to {1}", [checkpointID, fallbackPanelID], false);
            await OpenAsync(fallbackPanelID, context, contextProviderArgs, args);
        }

        public async Task BackFromAsync(string panelName, NavigationArgs? args = null)
        {
            // Does nothing when another panel is current, so a late request to close a panel
            // cannot close the one that came after it.
            if (CurrentPanel == panelName) await BackAsync(args);
        }

        public async Task BackAsync(NavigationArgs? args = null)
        {
            var exitGroup = args?.exitGroup;
            Logger.Log(string.IsNullOrEmpty(exitGroup) ? "Request navigate back" : "Request navigate back from group " + exitGroup, true);
            // the caller's options stay as they were: the back works on a copy
            args = args == null ? new NavigationArgs() : args.Clone();
            args.dontTrackHistory = true;
            // GoTo checks the lock too, but TakeHistoryPath removes history entries before GoTo
            // runs, so a refused back has to stop here to leave the history intact.
            if (_locked)
            {
                Logger.LogWarning("Cannot navigate back, another open is already in progress", false);
                throw new InvalidOperationException(AnotherOpenInProgress);
            }

            PanelDescriptor target;
            Func<Task> operation;
            if (string.IsNullOrEmpty(exitGroup))
            {
                // With A and B visible, B on top, the target is A: GoTo finds it visible, exits B
                // and focuses A. The history is used only when there is no panel below the top
                // one.
                if (_visibilityStack.Count > 1)
                {
                    target = _visibilityStack[^2].panel;
                    var chosen = target;
                    operation = () => GoTo(chosen, args);
                }
                else if (_historyStack.Count > 0)
                {
                    operation = TakeHistoryPath(null, args, out target);
                }
                else
                {
                    // With nothing below the top panel and no history, going back is a silent
                    // no-op, not an error.
                    return;
                }
            }
            else
            {
                // Searches from the top down for a panel outside the group. With A outside it and
                // B and C above A inside it, the target is A, and GoTo exits C and then B.
                var visibleIndex = _visibilityStack.FindLastIndex(e => !e.panelGroups.Contains(exitGroup));
                if (visibleIndex >= 0)
                {
                    var entry = _visibilityStack[visibleIndex];
                    target = entry.panel;
                    operation = () => GoTo(entry.panel, args, entry.context);
                }
                else
                {
                    // Every visible panel is in the group, so the newest history entry outside it
                    // is taken; when there is none, the request fails before anything has changed.
                    var historyIndex = _historyStack.FindLastIndex(e => !e.panelGroups.Contains(exitGroup));
                    if (historyIndex < 0)
                        throw new InvalidOperationException("Cannot navigate back from group " + exitGroup + ": impossible");
                    operation = TakeHistoryPath(_historyStack[historyIndex].panel, args, out target);
                }
            }

            await WaitForPreload(target.Scene, args.dontWaitForPreload);
            await operation();
        }

        /// <summary>Takes the target and its owners off the back history; the returned operation reopens the
        /// owners first and then the target over them, each with its stored context.</summary>
        private Func<Task> TakeHistoryPath(PanelDescriptor? chosen, NavigationArgs args, out PanelDescriptor target)
        {
            // No chosen panel means the newest history entry.
            var targetPanel = chosen ?? _historyStack[^1].panel;
            target = targetPanel;

            // Entries newer than the target are dropped: with history A, B, C and target A, B and
            // C go and A becomes the newest.
            var newest = _historyStack.FindLastIndex(e => e.panel.ID == targetPanel.ID);
            if (newest >= 0 && newest < _historyStack.Count - 1)
                _historyStack.RemoveRange(newest + 1, _historyStack.Count - newest - 1);

            // walk the owner chain; stop at an owner with no history entry, and never past the history's length
            var count = 1;
            // Counts how many entries to reopen. For history A, B where B's owner is A, the count
            // starts at 1 for B, rises to 2 for A and ends there, so A and then B are reopened.
            // When an owner has no entry the count stops, and GoTo opens that owner itself.
            var ownerID = targetPanel.OwnerID;
            while (!string.IsNullOrEmpty(ownerID) && count < _historyStack.Count)
            {
                var id = ownerID;
                var ownerIndex = _historyStack.FindLastIndex(e => e.panel.ID == id);
                if (ownerIndex < 0) break;
                ownerID = _historyStack[ownerIndex].panel.OwnerID;
                count++;
            }
            count = Math.Min(count, _historyStack.Count);

            // Takes the newest entries by count, not by ID, which relies on owners lying directly
            // below the panels over them; PushToHistory keeps that order by recording the visible
            // panels bottom first.
            var taken = _historyStack.GetRange(_historyStack.Count - count, count);
            _historyStack.RemoveRange(_historyStack.Count - count, count);
            // Returned rather than run, because the caller needs the target's scene for the
            // preload wait first. The loop works on its own list, so history changes made by the
            // steps do not disturb it.
            return async () =>
            {
                foreach (var entry in taken)
                    await GoTo(entry.panel, args, entry.context);
            };
        }

        /// <summary>One navigation step.</summary>
        internal async Task GoTo(PanelDescriptor targetPanel, NavigationArgs args, IPanelContext? context = null,
            IPanelContextProviderArgs? contextProviderArgs = null)
        {
            // a panel that must lie over its owner opens the owner first
            if (!string.IsNullOrEmpty(targetPanel.OwnerID) && !IsOpen(targetPanel.OwnerID))
            {
                // Comes before the lock is taken, because the owner's step takes the lock itself.
                // The owner gets no context here, which leaves it to its provider, and the second
                // GoTo then finds the owner open. An owner with an owner of its own is handled the
                // same way.
                await OpenAsync(targetPanel.OwnerID, null, null, args);
                await GoTo(targetPanel, args, context, contextProviderArgs);
                return;
            }

            // one step at a time; a refused step changes nothing
            if (_locked)
            {
                Logger.LogWarningFormat("Cannot go to {0}, another open is already in progress", [targetPanel.ID], false);
                throw new InvalidOperationException(AnotherOpenInProgress);
            }

            // No await lies between the check above and this line, so no other request on the same
            // thread can slip in between them.
            _locked = true;
            // A copy of the groups from before the step, compared with the new ones at its end and
            // handed to listeners as the old set.
            var oldPanelGroups = new HashSet<string>(_activePanelGroups);
            var loadingScreenCancellation = new CancellationTokenSource();
            ExceptionDispatchInfo? failure = null;
            try
            {
                if (args.clearHistory) _historyStack.Clear();
                await RunStep(targetPanel, args, context, contextProviderArgs, oldPanelGroups, loadingScreenCancellation);
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
                // Kept instead of rethrown at once, so that the loading screen is hidden first;
                // the capture preserves the original stack trace.
                failure = ExceptionDispatchInfo.Capture(e);
            }

            // the closing part runs also after a failure
            loadingScreenCancellation.Cancel();
            var loadingScreen = Services.GetIfRegistered<ILoadingScreen>();
            if (loadingScreen != null)
            {
                // A loading screen that fails to hide is only logged, so it can neither fail a
                // finished navigation nor replace the failure kept above.
                try
                {
                    await loadingScreen.SetVisibleAsync(false);
                }
                catch (Exception e)
                {
                    Logger.LogException(e, true);
                }
            }
            // Unlocks only after a failure. On success RunStep has already released the lock, and
            // a listener may have started another step whose lock must not be undone here.
            if (failure != null)
            {
                _locked = false;
                failure.Throw();
            }
        }

        /// <summary>
        /// Plans first and acts afterwards: the cases below only choose navOp, enterTarget and the
        /// context fetch, and the exits start when navOp is awaited. The context fetch starts
        /// during planning, so it overlaps with the exits and the scene load.
        /// </summary>
        private async Task RunStep(PanelDescriptor targetPanel, NavigationArgs args, IPanelContext? context,
            IPanelContextProviderArgs? contextProviderArgs, HashSet<string> oldPanelGroups,
            CancellationTokenSource loadingScreenCancellation)
        {
            // leaving the top panel for another one: absolute history and checkpoints
            var currentTopPanel = _visibilityStack.Count > 0 ? _visibilityStack[^1].panel : null;
            if (currentTopPanel != null && currentTopPanel != targetPanel)
            {
                _absoluteHistory.Add(currentTopPanel.ID);
                if (!string.IsNullOrEmpty(args.saveCheckpoint))
                    SaveCheckpoint(args.saveCheckpoint, _visibilityStack[^1], args);
                else if (!string.IsNullOrEmpty(args.saveBaseCheckpoint))
                    SaveCheckpoint(args.saveBaseCheckpoint, _visibilityStack[0], args);
            }

            // the scene may load while the old panels exit
            Task? sceneLoaded = null;
            if (configuration != null && configuration.LoadSceneBeforeExit)
                sceneLoaded = LoadScene(targetPanel.Scene, args.reloadScene);

            var getContextCancellation = new CancellationTokenSource();
            // An index of -1 means that the target is not visible; otherwise the target is
            // reloaded, re-entered or left in place, depending on the options.
            var existing = _visibilityStack.FindIndex(e => e.panel == targetPanel);

            // decide what leaves, whether the target enters, and whether its context is fetched
            var enterTarget = true;
            Func<Task> navOp = () => Task.CompletedTask;
            Task<IPanelContext?> getContextPromise = Task.FromResult<IPanelContext?>(null);
            Task<IPanelContext?> FetchContext() =>
                GetContext(targetPanel, context, contextProviderArgs, getContextCancellation.Token);

            if (existing < 0)
            {
                getContextPromise = FetchContext();
                if (targetPanel.Stackability == Stackability.NONE)
                {
                    if (_visibilityStack.Count == 0)
                    {
                        StartTransition(null, targetPanel);
                    }
                    else
                    {
                        // Recorded before the exits, because the history takes each panel's live
                        // owner and groups, which a panel may clear when it exits, as MultiPanel
                        // does.
                        PushToHistory(targetPanel, args);
                        navOp = async () =>
                        {
                            await Exit(0, targetPanel, args);
                            // Exit has already raised all events between neighbours, but only the
                            // start event for the bottom panel. Going from A with B on top to C, B
                            // to A is complete and A to C has just begun, so A must be the "from"
                            // of the events still to come.
                            currentTopPanel = _visibilityStack[0].panel;
                            _visibilityStack.Clear();
                        };
                    }
                }
                else if (_visibilityStack.Count > 0)
                {
                    var top = _visibilityStack[^1];
                    if (top.panel.Stackability == Stackability.POPUP)
                    {
                        // A popup on top is replaced, not covered. With P over A and target Q, P
                        // exits to A, and then the transition from A to Q starts.
                        navOp = async () =>
                        {
                            var topIndex = _visibilityStack.Count - 1;
                            await Exit(topIndex, targetPanel, args);
                            _visibilityStack.RemoveAt(topIndex);
                            if (_visibilityStack.Count > 0) currentTopPanel = _visibilityStack[^1].panel;
                            StartTransition(currentTopPanel, targetPanel);
                        };
                    }
                    else
                    {
                        // A top panel that is not a popup stays visible under the target and only
                        // loses focus.
                        var unfocused = top.panel;
                        StartTransition(currentTopPanel, targetPanel);
                        navOp = () => Unfocus(unfocused);
                    }
                }
            }
            else if (args.reloadScene)
            {
                // Every entry from the scene being reloaded goes, the target's included, and the
                // target is then entered anew on what remains.
                _visibilityStack.RemoveAll(e => e.panel.Scene == targetPanel.Scene);
            }
            else if (args.forceReenterPanel)
            {
                getContextPromise = FetchContext();
                navOp = async () =>
                {
                    // With A, B, C visible and target B, C and then B exit and A remains; the
                    // entries are removed afterwards because Exit reads them by index.
                    await Exit(existing, targetPanel, args);
                    _visibilityStack.RemoveRange(existing, _visibilityStack.Count - existing);
                };
            }
            else
            {
                // The target stays entered and only the panels above it exit. If it is already on
                // top, no panel moves, though its context may still be updated.
                enterTarget = false;
                if (args.forceUpdateContext) getContextPromise = FetchContext();
                if (existing < _visibilityStack.Count - 1)
                {
                    navOp = async () =>
                    {
                        await Exit(existing + 1, targetPanel, args);
                        _visibilityStack.RemoveRange(existing + 1, _visibilityStack.Count - existing - 1);
                        await Focus(targetPanel);
                    };
                }
            }

            // execution: the exits first
            await navOp();

            // Started without being awaited, so its delay runs alongside the scene load and the
            // context fetch, counting from the end of the exits.
            if (enterTarget && !args.hideLoadingScreen) DelayLoadingScreen(loadingScreenCancellation.Token).Forget();

            // the target's scene, loaded and made active
            await (sceneLoaded ?? LoadScene(targetPanel.Scene, args.reloadScene));
            ActivateScene(targetPanel.Scene);

            if (enterTarget) Transition(currentTopPanel, targetPanel);

            // the fetch may run on for the navigation's time-out, then it is cancelled
            if (args.navigationTimeout <= 0) getContextCancellation.Cancel();
            else getContextCancellation.CancelAfterFrameTime(args.navigationTimeout);
            var ctx = await getContextPromise;

            LastPanel = CurrentPanel;
            CurrentPanel = targetPanel.ID;
            var panelGroups = new HashSet<string>();

            // enter the target (or hand it its new context)
            if (enterTarget)
            {
                // Cancels a delay still pending before hiding the screen, so that it cannot appear
                // over the panel about to be entered.
                loadingScreenCancellation.Cancel();
                var loadingScreen = Services.GetIfRegistered<ILoadingScreen>();
                if (loadingScreen != null) await loadingScreen.SetVisibleAsync(false);
                // the owner is the panel the target is entered over; after a reload or a forced re-entry that
                // is the panel left below it, never the target itself
                var owner = _visibilityStack.Count > 0 ? _visibilityStack[^1].panel : null;
                await Enter(targetPanel, ctx, owner, args);
                _visibilityStack.Add(new HistoryEntry(targetPanel, ctx, panelGroups));
            }
            else if (args.forceUpdateContext)
            {
                UpdateContext(targetPanel, ctx);
            }

            // the lock goes before the group change and the end event, so their listeners may navigate
            _locked = false;
            // Collected after the target has entered, because a panel's groups can depend on its
            // context, as those of a MultiPanel do.
            var newGroups = new HashSet<string>();
            foreach (var entry in _visibilityStack)
                newGroups.UnionWith(GetPanel(entry.panel).PanelGroups);
            _activePanelGroups = newGroups;
            // The set made for the target's entry receives the groups of all visible panels, not
            // only its own: for a target without groups over a panel in group g, it contains g.
            panelGroups.UnionWith(newGroups);

            if (!oldPanelGroups.SetEquals(newGroups))
            {
                try
                {
                    OnPanelGroupsChanged?.Invoke(oldPanelGroups, newGroups);
                }
                catch (Exception e)
                {
                    Logger.LogException(e, true);
                }
            }

            // scenes no longer needed go in a routine of their own
            StartUnloading(args);

            // A target that was already visible needs no end event here: when B leaves from above
            // A, Exit raises all three events from B to A.
            if (enterTarget) EndTransition(currentTopPanel, targetPanel);
        }

        private void SaveCheckpoint(string name, HistoryEntry visible, NavigationArgs args)
        {
            // The context is kept only if both the options and the panel allow it. A checkpoint
            // that already has this name is replaced.
            var keepContext = !args.dontCacheContext && GetPanel(visible.panel).CacheContext;
            _checkpoints[name] = keepContext ? visible : new HistoryEntry(visible.panel, null, new HashSet<string>());
        }

        /// <summary>Records the visible panels in the back history, or cuts the history back to just below a
        /// destination that is already in it.</summary>
        private void PushToHistory(PanelDescriptor destination, NavigationArgs args)
        {
            // A destination already in the history cuts it and records nothing, even when tracking
            // is on: with history A, B, C and destination B, only A is left. This keeps going back
            // from running in circles.
            var found = _historyStack.FindIndex(e => e.panel == destination);
            if (found >= 0)
            {
                _historyStack.RemoveRange(found, _historyStack.Count - found);
                return;
            }
            if (args.dontTrackHistory) return;
            foreach (var visible in _visibilityStack)
            {
                var panel = GetPanel(visible.panel);
                // Stops at the first untracked panel instead of skipping it, so the panels above
                // it are left out too: of A, untracked B and C, only A is recorded.
                if (!panel.TrackHistory) break;
                // A new descriptor holds the owner and groups the panel has at this moment;
                // TakeHistoryPath later follows that owner to rebuild the stack.
                var descriptor = new PanelDescriptor(visible.panel.ID, visible.panel.Scene, visible.panel.Stackability,
                    visible.panel.ContextProvider, panel.PanelGroups.ToArray(), panel.Owner?.ID ?? "");
                var keepContext = !args.dontCacheContext && panel.CacheContext;
                _historyStack.Add(new HistoryEntry(descriptor, keepContext ? visible.context : null, visible.panelGroups));
            }
        }

        /// <summary>The caller's context as is, else the provider's; a failing or cancelled fetch gives none.</summary>
        private async Task<IPanelContext?> GetContext(PanelDescriptor panel, IPanelContext? context,
            IPanelContextProviderArgs? contextProviderArgs, CancellationToken cancellationToken)
        {
            if (context != null) return context;
            var provider = panel.ContextProvider;
            if (provider == null) return null;
            try
            {
                // the wait ends at the time-out even when the provider does not honour the token
                return await provider.GetContext(contextProviderArgs, cancellationToken).WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // A cancelled fetch is the expected result of a time-out, so it is not logged, and
                // the navigation goes on without a context.
                return null;
            }
            catch (Exception e)
            {
                Logger.LogException(e, true);
                return null;
            }
        }

        private async Task Exit(int visibilityStackIndex, PanelDescriptor finalTarget, NavigationArgs args)
        {
            // Exits from the top down to the given index, one at a time, and leaves the stack
            // itself unchanged; the callers remove the entries afterwards.
            for (var i = _visibilityStack.Count - 1; i >= visibilityStackIndex; i--)
            {
                var panel = _visibilityStack[i].panel;
                var next = i > 0 ? _visibilityStack[i - 1].panel : null;
                StartTransition(panel, next ?? finalTarget);
                await GetDispatcher(panel).Exit(panel.ID, args);
                // The bottom panel has no neighbour to return to, so only its start event is
                // raised here; RunStep raises the other two once the target's scene is active and
                // the target has entered.
                if (next != null)
                {
                    Transition(panel, next);
                    EndTransition(panel, next);
                }
            }
        }

        private Task Enter(PanelDescriptor panel, IPanelContext? context, PanelDescriptor? owner, NavigationArgs args)
        {
            // Turns the owner's descriptor into the live panel, which the dispatcher expects; a
            // panel entered on an empty stack has no owner.
            var ownerPanel = owner != null ? GetPanel(owner) : null;
            return GetDispatcher(panel).Enter(panel.ID, context, ownerPanel, args);
        }

        private Task Focus(PanelDescriptor panel) => GetDispatcher(panel).Focus(panel.ID);

        private Task Unfocus(PanelDescriptor panel) => GetDispatcher(panel).Unfocus(panel.ID);

        private void UpdateContext(PanelDescriptor panel, IPanelContext? context) =>
            GetDispatcher(panel).UpdateContext(panel.ID, context);

        private async Task DelayLoadingScreen(CancellationToken cancellationToken)
        {
            try
            {
                var loadingScreen = Services.GetIfRegistered<ILoadingScreen>();
                if (loadingScreen == null) return;
                var delay = configuration?.LoadingScreenTimeout ?? 0f;
                await FrameTask.Delay(delay, cancellationToken, ignoreTimeScale: true);
                // Catches a cancellation that comes just as the delay ends; without it the screen
                // could appear after the step had already hidden it.
                if (cancellationToken.IsCancellationRequested) return;
                await loadingScreen.SetVisibleAsync(true);
            }
            catch
            {
                // the loading screen is a courtesy; its failures end it silently
            }
        }
    }
}
