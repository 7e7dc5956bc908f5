/*
 * Stages of a touch move: `Move` begins at `STARTED`, and `InputManager` sets `ENDED` once no
 * finger is left.
 */
namespace Relief.Input;

public enum MoveStatus
{
    STARTED = 0,
    MOVING = 1,
    ENDED = 2,
}
