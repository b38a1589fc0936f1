namespace Corvane.Engine.UI;

/// <summary>
/// An on/off control. <see cref="onValueChanged"/> fires whenever the value changes, also when set from
/// code (use <see cref="SetIsOnWithoutNotify"/> to stay quiet). In a group, switching one on switches the
/// others off; without allowSwitchOff the last one on cannot be switched off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn_;
    ToggleGroup? group_;
    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn { get => isOn_; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => group_;
        set
        {
            if (group_ == value) return;
            group_?.Unregister(this);
            group_ = value;
            if (value != null)
            {
                value.Register(this);
                if (isOn_) value.NotifyOn(this, true);
            }
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => group_?.Unregister(this);

    void Set(bool value, bool notify)
    {
        if (isOn_ == value) return;
        if (!value && group_ != null && !group_.allowSwitchOff && !group_.AnyOtherOn(this)) return;
        isOn_ = value;
        ShowGraphic();
        if (value) group_?.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = isOn_;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        isOn = !isOn_;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && IsAlive(o) && o.isOn) return true;
        return false;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var o in toggles.ToArray())
        {
            if (o == on || !IsAlive(o) || !o.isOn) continue;
            // The new one is on, so the others may switch off even without allowSwitchOff.
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            if (notify) o.isOn = false; else o.SetIsOnWithoutNotify(false);
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in toggles) if (IsAlive(o) && o.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => IsAlive(t) && t.isOn).ToList();

    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var o in toggles.ToArray())
            if (IsAlive(o)) { if (notify) o.isOn = false; else o.SetIsOnWithoutNotify(false); }
        allowSwitchOff = keep;
    }
}
