using Vantella.Platform.Engine;

namespace Zentaro.Tamboro.Navigation.Util
{
    /// <summary>Splits a panel's focus events, so a screen can tell the focus of an entry from the focus it
    /// regains after a popup. Bind <see cref="OnFocus"/> and <see cref="OnUnfocus"/> to the panel's events.</summary>
    public class PanelFocusEventsDispatcher : Component
    {
        public event Action? OnFocusEntering;
        public event Action? OnFocusNotEntering;
        public event Action? OnUnfocusExiting;
        public event Action? OnUnfocusNotExiting;

        public void OnFocus(bool entering)
        {
            if (entering) OnFocusEntering?.Invoke();
            else OnFocusNotEntering?.Invoke();
        }

        public void OnUnfocus(bool exiting)
        {
            if (exiting) OnUnfocusExiting?.Invoke();
            else OnUnfocusNotExiting?.Invoke();
        }
    }
}
