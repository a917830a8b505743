using System.Numerics;
using Vantella.Platform.Engine;
using Vantella.Platform.Tween;
using Vantella.Platform.UI;

namespace Vantella.Core
{
    /// <summary>
    /// Counts a number of seconds down, shows what is left on an optional slider, and runs its
    /// completion action once when the time is up. Time is read from the frame clock (unscaled), which
    /// follows the device clock in the window and virtual time in headless runs. The slider moves in steps
    /// of <see cref="DisplayStep"/>: a running countdown changes the screen a few times a second, so the
    /// window draws a few frames a second for it, not one at every frame.
    /// </summary>
    public class TimerController : Component
    {
        /// <summary>The slider shows the time left rounded up to this many seconds.</summary>
        public const float DisplayStep = 0.5f;

        public Slider? slider;

        private DateTime _startTime;
        private TimeSpan _duration;
        private bool _isActive;
        private Action? _onComplete;

        public bool IsActive => _isActive;

        private static DateTime Now => DateTime.UnixEpoch + TimeSpan.FromSeconds(Time.unscaledTimeAsDouble);

        public void SetTimer(float seconds, Action onCompleteAction)
        {
            _onComplete = onCompleteAction;
            _duration = TimeSpan.FromSeconds(seconds);
            if (slider != null)
            {
                slider.maxValue = seconds;
                slider.value = seconds;
            }
            _startTime = Now;
            _isActive = true;
            slider?.gameObject.SetActive(true);
        }

        public void StopTimer()
        {
            _isActive = false;
            slider?.gameObject.SetActive(false);
        }

        protected override void Update()
        {
            if (!_isActive) return;
            var now = Now;
            var elapsed = (float)(now - _startTime).TotalSeconds;
            if (slider != null)
            {
                var left = MathF.Ceiling(((float)_duration.TotalSeconds - elapsed) / DisplayStep) * DisplayStep;
                slider.value = Math.Clamp(left, 0f, (float)_duration.TotalSeconds);
            }
            if (now < _startTime + _duration) return;
            _isActive = false;
            _onComplete?.Invoke();
        }

        protected override void OnEnable()
        {
            if (slider == null) return;
            slider.transform.localScale = Vector3.Zero;
            slider.transform.DoScale(1f, 0.25f);
        }

        protected override void OnDisable()
        {
            if (slider == null || !slider) return;
            slider.transform.DoScale(0f, 0.25f);
        }
    }
}
