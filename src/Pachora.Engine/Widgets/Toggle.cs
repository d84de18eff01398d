using System.Numerics;

namespace Pachora.Engine;

/// <summary>An on/off switch; in a group only one toggle is on at a time.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public bool Interactable { get; set; } = true;

    public WidgetEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on (a check mark or a highlight), hidden while it is off.</summary>
    public Node? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(Vector2 canvasPoint)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    protected override void OnDestroy() => group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            Graphic?.SetActive(value);
            return;
        }
        if (!value && group is { AllowSwitchOff: false } && notify && group.OnlyOn(this)) return;
        isOn = value;
        Graphic?.SetActive(value);
        if (value) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }
}
