/*
 * Numbers the mouse buttons as indexes into held-state arrays, so values must stay gapless from
 * zero.
 */
namespace Halyard.Host.Input;

public enum MouseButton { Left, Right, Middle }
