using Halyard.Host.Logging;

namespace Halyard.Host.UI;

/// <summary>
/// Numbers from scripts and templates that a UI setting cannot use: not finite, or below what it allows. They are
/// clamped (or, when not a number at all, ignored) with one warning per object, so one bad value neither spreads
/// through the canvas nor floods the log.
/// </summary>
internal static class BadValues
{
    public static float Checked(HostObject owner, ref bool warned, string what, float value, float current, float min)
    {
        if (float.IsFinite(value) && value >= min) return value;
        if (!warned)
        {
            warned = true;
            HostLog.Warning($"{owner.GetType().Name} '{owner.Name}': {what} {value} is not usable; {(float.IsFinite(value) ? $"{min} is used" : "it is ignored")}");
        }
        return float.IsFinite(value) ? min : current;
    }
}
