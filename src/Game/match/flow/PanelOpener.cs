using Vantella.Core;
using Vantella.Platform.Tasks;
using Zentaro.Tamboro.Navigation.Core;
using Zentaro.Tamboro.Service;

namespace Vantella.Service.Match
{
    /// <summary>
    /// Opens the panels the match flow goes to (the end of a game, "Home", "InvitePlayer") once the navigator
    /// is free: a navigation refused because another one runs is tried again on a later frame.
    /// </summary>
    internal static class PanelOpener
    {
        /// <summary>Opens <paramref name="panelID"/>; false when it could not be opened (or the wait was cancelled).</summary>
        public static async Task<bool> OpenWhenFreeAsync(string panelID, IPanelContext context, CancellationToken ct)
        {
            while (true)
            {
                INavigator navigator;
                try
                {
                    // looked up at each try: a scene that loads meanwhile may bring its own navigator
                    navigator = Services.Get<INavigator>();
                }
                catch (Exception e)
                {
                    Logger.LogError(string.Format("[MATCH SERVICE] Cannot open {0}: {1}", panelID, e.Message), true);
                    return false;
                }
                try
                {
                    while (navigator.IsNavigating)
                        await FrameTask.NextFrame(ct);
                    await navigator.OpenAsync(panelID, context);
                    return true;
                }
                catch (OperationCanceledException)
                {
                    return false;
                }
                catch (InvalidOperationException e) when (e.Message.Contains("already in progress", StringComparison.Ordinal))
                {
                    Logger.LogWarning(string.Format("[MATCH SERVICE] {0} waits for the running navigation", panelID), true);
                    try
                    {
                        await FrameTask.NextFrame(ct);
                    }
                    catch (OperationCanceledException)
                    {
                        return false;
                    }
                }
                catch (Exception e)
                {
                    Logger.LogError(string.Format("[MATCH SERVICE] Opening {0} failed: {1}", panelID, e.Message), true);
                    Logger.LogException(e, true);
                    return false;
                }
            }
        }
    }
}
