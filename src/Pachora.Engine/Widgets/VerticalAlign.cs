/*
 * Names the vertical positions Text can take; Text starts at Middle, not the enum's zero value,
 * Top.
 */
namespace Pachora.Engine;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
