using Vantella.Platform.Engine;

namespace Vantella.Platform.UI;

/// <summary>
/// An on/off control. Clicking flips <see cref="isOn"/> and runs <see cref="onValueChanged"/>; the
/// <see cref="graphic"/> (a check mark) shows while on. In a <see cref="ToggleGroup"/> at most one
/// toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null)
            {
                _group.RegisterToggle(this);
                if (_isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // In a group that cannot be switched off, the only toggle that is on stays on.
        if (!value && _group is not null && isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (_isOn && _group is not null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowState()
    {
        if (_graphic is { } g && g) g.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true);
    }
}

/// <summary>Keeps at most one of its toggles on; <see cref="allowSwitchOff"/> lets the last one be turned off.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.isOn && _toggles.All(o => o == t || !o.isOn || !o.isActiveAndEnabled);

    /// <summary>Turns every other toggle off because one came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.isOn) continue;
            bool allow = allowSwitchOff;
            allowSwitchOff = true;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
            allowSwitchOff = allow;
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = allow;
    }
}
