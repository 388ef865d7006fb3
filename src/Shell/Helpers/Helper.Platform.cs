using System.Globalization;
using Corvane;
using Halyard.Host;
using Halyard.Host.UI.Events;
using Vantor;

namespace Halyard;

/// <summary>
/// The device services and raycasts. A desktop has no Android identifiers, advertising id, social-network SDK
/// or games service: those answer through their usual result or callback with <see cref="NotAvailable"/>,
/// never a made-up success.
/// </summary>
public static partial class Helper
{
    public static string CheckNetState() => Reachability.ToState(Reachability.Current).ToString();

    /// <summary>None on this platform.</summary>
    public static string? GetAndroidIemi() => Unavailable(nameof(GetAndroidIemi));

    /// <summary>None on this platform.</summary>
    public static string? GetAndroidId() => Unavailable(nameof(GetAndroidId));

    /// <summary>The two-letter code of the current region.</summary>
    public static string GetCountryISO() => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    /// <summary>Calls back with no identifier: there is no advertising id here.</summary>
    public static void GetGAID(Action<string?> callback)
    {
        Log.Info("advertisingId " + "" + " " + false + " " + NotAvailable);
        callback(null);
    }

    public static void RecordSocialEvent(string name, Dictionary<string, object>? parameters) =>
        Log.Info("RecordSocialEvent {0}: social network {1}", name, NotAvailable);

    /// <summary>Calls back with a failed login.</summary>
    public static void SocialLogin(List<string>? permissions, Action<bool, string> callback) => callback(false, "social login " + NotAvailable);

    /// <summary>Calls back with a failed sign-in.</summary>
    public static void GamesServiceLogin(GamesServiceLoginCallBack callback) => callback(false, "games service " + NotAvailable);

    private static string? Unavailable(string what)
    {
        Log.Info("{0}: {1}", what, NotAvailable);
        return null;
    }

    public static RaycastResult FindFirstRaycast(List<RaycastResult> results) => results.FirstOrDefault(r => r.GameObject is not null);

    /// <summary>What handles pointer events under the pointer (or the element hit when nothing above it does), or none.</summary>
    public static SceneObject? ScreenPointToRay()
    {
        if (EventSystem.Current is not { } events) return null;
        var hits = events.RaycastAll(HostRuntime.Current.Input.MousePosition);
        if (hits.Count == 0 || hits[0].GameObject is not { } hit) return null;
        return ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) ?? hit;
    }
}
