using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Vantella.Platform.Device;
using Vantella.Platform.Engine;
using Vantella.Platform.UI;

namespace com.zentaro.qafennic.ui
{
    /// <summary>A form area that opens and closes by animating its height.</summary>
    public class FormAreaCollapse : Component
    {
        public RectTransform? rectTransform;
        public float collapseAnimationTime = 0.2f;
        public float fieldOpenedSize = 500f;
        public float fieldClosedSize = 100f;
        public RectTransform? contentRect;
        protected bool _collapsed;

        public bool IsCollapsed => _collapsed;

        protected override void OnEnable()
        {
            // Laid out once shown: a hidden layout is not arranged.
            if (contentRect != null && contentRect.gameObject.activeInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(contentRect);
        }

        public virtual void Collapse()
        {
            _collapsed = !_collapsed;
            if (gameObject.activeInHierarchy) StartCoroutine(Animate(_collapsed ? fieldOpenedSize : fieldClosedSize, _collapsed ? fieldClosedSize : fieldOpenedSize));
            else SetHeight(_collapsed ? fieldClosedSize : fieldOpenedSize);
        }

        private IEnumerator Animate(float from, float to)
        {
            var elapsed = 0f;
            while (elapsed < collapseAnimationTime)
            {
                elapsed += Time.deltaTime;
                SetHeight(from + Math.Clamp(elapsed / collapseAnimationTime, 0f, 1f) * (to - from));
                yield return null;
            }
            SetHeight(to);
        }

        private void SetHeight(float height)
        {
            if (rectTransform == null) return;
            rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, height);
            if (rectTransform.GetComponent<LayoutElement>() is { } element) element.preferredHeight = height;
            if (contentRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentRect);
        }
    }

    /// <summary>A long text field under a header with an arrow; the header opens and closes it.</summary>
    public class TextAreaCollapse : FormAreaCollapse
    {
        public Graphic? arrow;
        public GameObject? textAreaFiled;

        public override void Collapse()
        {
            if (arrow != null) arrow.transform.localEulerAngles = new Vector3(0, 0, _collapsed ? 90f : -90f);
            if (_collapsed) textAreaFiled?.SetActive(true);
            base.Collapse();
            if (_collapsed) textAreaFiled?.SetActive(false);
        }
    }

    /// <summary>The custom-tag area: open while the tag choice reads "[CUSTOM]".</summary>
    public class FeatureTagCollapse : FormAreaCollapse
    {
        public Dropdown? dropDown;
        public InputField? customTagInputField;
        public GameObject? customTagArea;

        public InputField? CustomTagInputField => customTagInputField;

        protected override void Start()
        {
            _collapsed = true;
            customTagArea?.SetActive(false);
            CheckIfShouldCollapse();
        }

        public void CheckIfShouldCollapse()
        {
            var custom = CheckIfShouldAddCustomTag();
            if ((custom && _collapsed) || (!custom && !_collapsed)) Collapse();
        }

        public override void Collapse()
        {
            if (!_collapsed) customTagArea?.SetActive(false);
            base.Collapse();
            if (!_collapsed)
            {
                customTagArea?.SetActive(true);
                // a field of the scrolling form takes the keyboard as a tap gives it
                if (customTagInputField?.GetComponent<ScrollableInputField>() is { } scrollable) scrollable.Edit();
                else customTagInputField?.ActivateInputField();
            }
        }

        public bool CheckIfShouldAddCustomTag() =>
            dropDown != null && dropDown.options.Count > 0 && dropDown.options[Math.Clamp(dropDown.value, 0, dropDown.options.Count - 1)].text == QAFennicManager.CustomTag;
    }

    /// <summary>
    /// A text field inside the form's scroll view: a drag that starts on it scrolls the form (and ends any editing
    /// of it), a tap edits it. The field takes no input of its own between taps, so the press of a drag never
    /// lands in it.
    /// </summary>
    public class ScrollableInputField : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        private ScrollRect? _scrollRect;
        private InputField? _input;
        private bool _isDragging;

        public bool IsDragging => _isDragging;

        protected override void Start()
        {
            _scrollRect = transform.parent?.GetComponentInParent<ScrollRect>();
            _input = GetComponent<InputField>();
            if (_input == null) return;
            _input.DeactivateInputField();
            _input.enabled = false;
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (_scrollRect == null || _input == null) return;
            _isDragging = true;
            _input.DeactivateInputField();
            _input.enabled = false;
            _scrollRect.OnBeginDrag(eventData);
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (_scrollRect != null && _input != null) _scrollRect.OnDrag(eventData);
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (_scrollRect == null || _input == null) return;
            _isDragging = false;
            _scrollRect.OnEndDrag(eventData);
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            if (_scrollRect == null || _input == null || _isDragging || eventData.dragging) return;
            Edit();
        }

        /// <summary>Gives the field the keyboard, as a tap on it does.</summary>
        public void Edit()
        {
            if (_input == null) return;
            _input.enabled = true;
            _input.ActivateInputField();
        }
    }

    /// <summary>
    /// The floating button that opens the form: it can be dragged anywhere on the screen, and keeps its place
    /// (as a fraction of the free area) across restarts and size changes.
    /// </summary>
    public class QAFennicButton : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public const string XKey = "QAFennicButtonXPosPerc";
        public const string YKey = "QAFennicButtonYPosPerc";

        public QAFennicManager? qaManager;
        private RectTransform? _rect;
        private Button? _button;
        private Vector2 _draggingOffset;
        private float xMin, xMax, yMin, yMax;
        private float canvasScaleFactor = 1f;

        public Vector2 Position => _rect?.anchoredPosition ?? Vector2.Zero;

        protected override void Awake()
        {
            _rect = transform as RectTransform;
            _button = GetComponent<Button>();
        }

        protected override void OnEnable()
        {
            if (qaManager == null) return;
            qaManager.OnDragAreaChanged += OnDragAreaChanged;
            qaManager.OnScreenOrientationChanged += RepositionButtonOnDragArea;
        }

        protected override void OnDisable()
        {
            if (qaManager == null) return;
            qaManager.OnDragAreaChanged -= OnDragAreaChanged;
            qaManager.OnScreenOrientationChanged -= RepositionButtonOnDragArea;
        }

        protected override void Start()
        {
            SetDragArea();
            RepositionButtonOnDragArea();
        }

        public void OnDragAreaChanged(float scaleFactor)
        {
            canvasScaleFactor = scaleFactor <= 0 ? 1f : scaleFactor;
            SetDragArea();
        }

        /// <summary>The free area, in canvas units of the reference layout.</summary>
        public void SetDragArea()
        {
            if (_rect == null) return;
            var half = _rect.sizeDelta / 2;
            xMin = half.X;
            yMin = half.Y;
            xMax = 1080f - half.X;
            yMax = 1920f - half.Y;
        }

        public void SetNewPosition(Vector2 newPos)
        {
            if (_rect == null) return;
            _rect.anchoredPosition = new Vector2(Math.Clamp(newPos.X, xMin, xMax), Math.Clamp(newPos.Y, yMin, yMax));
        }

        public void RepositionButtonOnDragArea()
        {
            var x = Preferences.GetFloat(XKey, 0.5f);
            var y = Preferences.GetFloat(YKey, 0.5f);
            SetNewPosition(new Vector2(xMin + x * (xMax - xMin), yMin + y * (yMax - yMin)));
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            // From the press: the drag begins only past the drag threshold, and the button must not lag behind by it.
            _draggingOffset = Position - eventData.pressPosition;
            if (_button != null) _button.interactable = false;
        }

        public void OnDrag(PointerEventData eventData) => SetNewPosition(ToCanvas(eventData) + _draggingOffset);

        public void OnEndDrag(PointerEventData eventData)
        {
            if (_button != null) _button.interactable = true;
            var p = Position;
            Preferences.SetFloat(XKey, xMax > xMin ? (p.X - xMin) / (xMax - xMin) : 0.5f);
            Preferences.SetFloat(YKey, yMax > yMin ? (p.Y - yMin) / (yMax - yMin) : 0.5f);
        }

        /// <summary>Pointer positions arrive in canvas units of the reference layout.</summary>
        private static Vector2 ToCanvas(PointerEventData eventData) => eventData.position;
    }

    /// <summary>Tells the form when the window's size changes: the draggables recompute their range, then the
    /// floating button goes back to its fractions of the new range.</summary>
    public class RotationChangeCatcher : Component
    {
        public QAFennicManager? qaManager;

        protected override void OnEnable() => Vantella.Platform.Render.ScreenViewport.Resized += OnRectTransformDimensionsChange;

        protected override void OnDisable() => Vantella.Platform.Render.ScreenViewport.Resized -= OnRectTransformDimensionsChange;

        public void OnRectTransformDimensionsChange()
        {
            if (qaManager != null && qaManager) qaManager.ScreenOrientationChanged();
        }
    }
}

namespace com.QAFennic.Runtime.Scripts.UI
{
    using com.zentaro.qafennic.ui;

    /// <summary>Keeps a log-search time field to "HH:MM".</summary>
    public class TimeValidator : Component
    {
        private static readonly Regex Full = new("^(?:[01]\\d|2[0-3]):[0-5]\\d$");
        private static readonly Regex HoursOnly = new("^(?:[01][0-9]|2[0-3])$");

        public InputField? hoursInputField;

        public void ValidateTime()
        {
            if (hoursInputField == null) return;
            var text = hoursInputField.text;
            if (Full.IsMatch(text)) return;
            if (HoursOnly.IsMatch(text))
            {
                hoursInputField.SetTextWithoutNotify(text + ":00");
                return;
            }
            ToastSender.SendToast("Time input is wrongly formatted!\nRight format is HH:MM or HH", 5f);
            hoursInputField.SetTextWithoutNotify("00:00");
        }
    }
}
