/*
 * Shows and hides a single overlay object around an awaited task. Both Show overloads start
 * ShowUntil without waiting for it: the timed one passes a delay as the task, and they differ in
 * the order used when the delete button is pressed. ResetSpinner is the common way back to the
 * hidden state, from Awake, the button and the end of the wait.
 */
using Vantella.Platform.Engine;
using Vantella.Platform.Tasks;
using Vantella.Platform.UI;
using Zentaro.Tamboro.Service;

namespace Vantella.Screens.UIServices
{
    /// <summary>
    /// One blocking overlay for every caller. It shows until the awaited task (or the delay) ends or
    /// the delete button is pressed, whichever comes first; a failed task takes it down too, is logged,
    /// and skips <c>onComplete</c>.
    /// </summary>
    public class SpinnerService : Component, ISpinnerService, IServiceProvider<ISpinnerService>
    {
        public GameObject? rootCanvas;
        public Button? deleteButton;

        public bool IsShown => rootCanvas != null && rootCanvas.activeSelf;

        public Type ServiceType => typeof(ISpinnerService);
        public ISpinnerService Get() => this;
        public bool CanGet() => IsAlive;
        public bool Exists() => IsAlive;
        public void TearDown() => Logger.Log(GetType().Name + " service has been tear down", false);

        protected override void Awake() => ResetSpinner();

        public void Show(Task task, Action? onComplete = null, Action? onDelete = null) =>
            ShowUntil(task, onComplete, onDelete, deleteFirst: false).Forget();

        public void Show(float duration, Action? onComplete = null, Action? onDelete = null) =>
            ShowUntil(FrameTask.Delay(duration), onComplete, onDelete, deleteFirst: true).Forget();

        private async Task ShowUntil(Task wait, Action? onComplete, Action? onDelete, bool deleteFirst)
        {
            await FrameTask.SwitchToMainThread();
            rootCanvas?.SetActive(true);
            // The button appears only when the caller gave something to run for it; otherwise it
            // stays hidden, as ResetSpinner left it.
            if (onDelete != null && deleteButton != null)
            {
                deleteButton.gameObject.SetActive(true);
                deleteButton.onClick.AddListener(() =>
                {
                    // For a timed overlay onDelete runs while the overlay is still up. For a task
                    // the overlay is down and the listeners are gone first, so the reset cannot
                    // undo what onDelete sets up.
                    if (deleteFirst) { onDelete(); ResetSpinner(); }
                    else { ResetSpinner(); onDelete(); }
                });
            }
            try
            {
                await wait;
            }
            catch (Exception e)
            {
                ResetSpinner();
                Logger.LogException(e, true);
                return;
            }
            // Resetting before the callback lets onComplete open the overlay again without this
            // call closing it. The callback is outside the try, so an exception from it is not
            // handled as a failure of the task.
            ResetSpinner();
            onComplete?.Invoke();
        }

        public void ResetSpinner()
        {
            rootCanvas?.SetActive(false);
            // The overlay is already hidden at this point, so it also goes away when no button is
            // assigned.
            if (deleteButton == null) return;
            deleteButton.gameObject.SetActive(false);
            // Each Show with an onDelete adds a listener, so without this a later press would also
            // run the callbacks of earlier calls.
            deleteButton.onClick.RemoveAllListeners();
        }
    }
}
