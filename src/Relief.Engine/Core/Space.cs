/*
 * Selects world axes or the object's own axes for Transform's Translate and Rotate.
 */
namespace Relief.Engine.Core;

public enum Space
{
    World,
    Self,
}
