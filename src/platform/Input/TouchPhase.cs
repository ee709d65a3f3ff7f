/*
 * Stage of a touch, carried by TouchPoint; a default value reads Began.
 */
namespace HitchHaul.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
