using Pachora.Engine;

namespace Pachora.Game.Scenes;

/// <summary>Colours an input field's outline while it has the focus, and while a form's check marks it in error.</summary>
public sealed class FieldFocusOutline : Component
{
    public InputField? Field { get; set; }

    public Image? Outline { get; set; }

    public Color Idle { get; set; } = Color.FromHex("#CFD8DC");

    public Color Focused { get; set; } = Color.FromHex("#1E88E5");

    public Color Error { get; set; } = Color.FromHex("#E53935");

    protected override void LateUpdate()
    {
        if (Field != null && Outline != null) Outline.Color = Field.Invalid ? Error : Field.IsFocused ? Focused : Idle;
    }
}
