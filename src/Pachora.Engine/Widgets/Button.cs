using System.Numerics;

namespace Pachora.Engine;

/// <summary>Calls its listeners when tapped while interactable. Put an image on the node (or a child) to catch taps.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public WidgetEvent OnClick { get; } = new();

    public void OnPointerClick(Vector2 canvasPoint) => Click();

    /// <summary>Acts as a tap would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
