namespace Vantella.Screens.UIServices
{
    /// <summary>The blocking overlay shown while a task runs or for a fixed time, with an optional cancel button.</summary>
    public interface ISpinnerService
    {
        void Show(float duration, Action? onComplete = null, Action? onDelete = null);
        void Show(Task task, Action? onComplete = null, Action? onDelete = null);
    }
}
