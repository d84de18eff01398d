using Pachora.Engine;

namespace Pachora.Game.Scenes;

/// <summary>Colours an input field's outline while it has the focus.</summary>
public sealed class FieldFocusOutline : Component
{
    public InputField? Field { get; set; }

    public Image? Outline { get; set; }

    public Color Idle { get; set; } = Color.FromHex("#CFD8DC");

    public Color Focused { get; set; } = Color.FromHex("#1E88E5");

    protected override void LateUpdate()
    {
        if (Field != null && Outline != null) Outline.Color = Field.IsFocused ? Focused : Idle;
    }
}
