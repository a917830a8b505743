using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Render;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core.UI
{
    /// <summary>A button that mirrors an on/off value; bound to a toggle's value change.</summary>
    public abstract class ToggleButton : Component
    {
        public event Action<bool>? toggleAction;

        public virtual void OnValueChanged(bool on) => RaiseToggle(on);

        protected void RaiseToggle(bool on) => toggleAction?.Invoke(on);
    }

    /// <summary>Shows one background picture when on and another when off.</summary>
    public class BackgroundToggleButton : ToggleButton
    {
        public Sprite? onButtonIcon;
        public Sprite? offButtonIcon;
        public Image? buttonIcon;

        public override void OnValueChanged(bool on)
        {
            base.OnValueChanged(on);
            if (buttonIcon != null) buttonIcon.sprite = on ? onButtonIcon : offButtonIcon;
        }
    }

    /// <summary>Also swaps an icon.</summary>
    public class IconToggleButton : BackgroundToggleButton
    {
        public Sprite? onIcon;
        public Sprite? offIcon;
        public Image? icon;

        public override void OnValueChanged(bool on)
        {
            base.OnValueChanged(on);
            if (icon != null) icon.sprite = on ? onIcon : offIcon;
        }
    }

    /// <summary>Also swaps a label.</summary>
    public class TextToggleButton : BackgroundToggleButton
    {
        public string onText = "ON";
        public string offText = "OFF";
        public Text? text;

        public override void OnValueChanged(bool on)
        {
            base.OnValueChanged(on);
            if (text != null) text.text = on ? onText : offText;
        }
    }

    /// <summary>One of a group: grows and lights up when on, shrinks and dims when off (raising nothing then).</summary>
    public class GroupToggleButton : ToggleButton
    {
        public Image? buttonImage;

        public override void OnValueChanged(bool on)
        {
            if (on) RaiseToggle(true);
            transform.DoScale(on ? 1.15f : 0.85f, 0.3f);
            var image = buttonImage;
            if (image == null) return;
            var target = on ? Color.white : new Color(0.625f, 0.625f, 0.625f, 1f);
            image.DoColor(target, 0.3f);
        }
    }
}
