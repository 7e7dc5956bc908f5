/*
 * Two independent choices, one per axis; the zero defaults are Wrap and Truncate.
 */
namespace Relief.Engine.UI;

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}
