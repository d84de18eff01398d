/*
 * Three sideways positions; Left is zero, hence the default value.
 */
namespace Pachora.Engine;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
