using Relief.Engine.Core;

namespace Relief.Shell;

/// <summary>
/// The slide-out menu. Its status enumeration is shared with the radial 3D menu, so it lives here on its own; the
/// menu's behaviour joins this partial class.
/// </summary>
public partial class MenuBurger : Behaviour
{
    public enum MenuBurgerStatus
    {
        OPENING = 0,
        OPENED = 1,
        CLOSING = 2,
        CLOSED = 3,
    }
}
