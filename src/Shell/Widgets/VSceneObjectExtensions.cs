/*
 * Gives scripts and widget code short calls for placing, finding and switching scene objects, as
 * extension methods that hold no state of their own. Placement setters copy the whole vector,
 * replace one component and write the vector back. The lookups by runtime type do their work on
 * the scene object, and the component overloads forward to those. Activity checks, activation and
 * renaming go through HostObject.IsAlive first, so a null or destroyed target gives false or does
 * nothing; placement, speed and lookup calls have no such check and need a live target.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.Animation;
using Halyard.Host.Physics;

namespace Vantor;

/// <summary>One-component placement writes and reads, and activation and renaming that touch the object only on a change.</summary>
public static class VSceneObjectExtensions
{
    /// <summary>
    /// Writes back the full SizeDelta with only X replaced: (200, 50) with w = 300 becomes (300,
    /// 50).
    /// </summary>
    public static void SetWidth(this RectTransform rect, float w) => rect.SizeDelta = rect.SizeDelta with { X = w };
    public static void SetHeight(this RectTransform rect, float h) => rect.SizeDelta = rect.SizeDelta with { Y = h };
    /// <summary>
    /// Goes through the 3D anchored position, so Z survives the write along with Y.
    /// </summary>
    public static void SetRectPositionX(this RectTransform rect, float v) => rect.AnchoredPosition3D = rect.AnchoredPosition3D with { X = v };
    public static void SetRectPositionY(this RectTransform rect, float v) => rect.AnchoredPosition3D = rect.AnchoredPosition3D with { Y = v };

    public static void SetPositionX(this Transform t, float v) => t.Position = t.Position with { X = v };
    public static void SetPositionY(this Transform t, float v) => t.Position = t.Position with { Y = v };
    public static void SetPositionZ(this Transform t, float v) => t.Position = t.Position with { Z = v };
    public static void SetLocalPositionX(this Transform t, float v) => t.LocalPosition = t.LocalPosition with { X = v };
    public static void SetLocalPositionY(this Transform t, float v) => t.LocalPosition = t.LocalPosition with { Y = v };
    public static void SetLocalPositionZ(this Transform t, float v) => t.LocalPosition = t.LocalPosition with { Z = v };
    public static void SetLocalScale(this Transform t, Vector3 scale) => t.LocalScale = scale;
    public static void SetLocalScaleZero(this Transform t) => t.LocalScale = Vector3.Zero;

    public static float GetPositionX(this Transform t) => t.Position.X;
    public static float GetPositionY(this Transform t) => t.Position.Y;
    public static float GetPositionZ(this Transform t) => t.Position.Z;
    public static float GetLocalPositionX(this Transform t) => t.LocalPosition.X;
    public static float GetLocalPositionY(this Transform t) => t.LocalPosition.Y;
    public static float GetLocalPositionZ(this Transform t) => t.LocalPosition.Z;

    /// <summary>
    /// Reads the hierarchy state, so an object switched on under a switched-off parent gives false.
    /// IsAlive must stay first, since it guards the dereference after it.
    /// </summary>
    public static bool IsActive(this Transform? t) => HostObject.IsAlive(t) && t!.SceneObject.ActiveInHierarchy;

    /// <summary>The object's UI rectangle, or none.</summary>
    public static RectTransform? rectTransform(this Transform? t) => HostObject.IsAlive(t) ? t!.SceneObject.RectTransform : null;

    /// <summary>Whether the object carries a physics body marker (the host simulates no physics).</summary>
    public static bool HasRigidbody(this SceneObject? obj) => HostObject.IsAlive(obj) && obj!.GetComponent<Rigidbody>() is not null;

    public static bool HasAnimation(this SceneObject? obj) => HostObject.IsAlive(obj) && obj!.GetComponent<ClipPlayer>() is not null;

    /// <summary>The playback speed of the player's default clip's state; nothing without a default clip.</summary>
    public static void SetSpeed(this ClipPlayer player, float speed)
    {
        // The state is looked up by the default clip's name, so other clips' states keep their
        // speed; if no state has that name, nothing is set.
        if (player.Clip is { } clip && player[clip.Name] is { } state) state.Speed = speed;
    }

    // Scripts cannot call the generic lookups, so these take the type as an argument.
    public static Component? GetComponentInParent(this SceneObject obj, Type type, bool includeInactive = false)
    {
        // The walk starts at the object itself and the nearest match wins. An inactive object is
        // skipped, not a stop: its parents are still searched.
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if ((includeInactive || t.SceneObject.ActiveInHierarchy) && t.SceneObject.GetComponent(type) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Fetches the components as the base type and filters them by IsInstanceOfType, so derived
    /// classes and interface types match too. No match gives an empty array.
    /// </summary>
    public static Component[] GetComponentsInChildren(this SceneObject obj, Type type, bool includeInactive = false) =>
        obj.GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

    public static Component? GetComponentInChildren(this SceneObject obj, Type type, bool includeInactive = false) =>
        obj.GetComponentsInChildren<Component>(includeInactive).FirstOrDefault(type.IsInstanceOfType);

    /// <summary>
    /// The search begins on the component's own object, so it can return the very component it was
    /// called on.
    /// </summary>
    public static Component? GetComponentInParent(this Component component, Type type, bool includeInactive = false) =>
        component.SceneObject.GetComponentInParent(type, includeInactive);

    public static Component[] GetComponentsInChildren(this Component component, Type type, bool includeInactive = false) =>
        component.SceneObject.GetComponentsInChildren(type, includeInactive);

    public static Component? GetComponentInChildren(this Component component, Type type, bool includeInactive = false) =>
        component.SceneObject.GetComponentInChildren(type, includeInactive);

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    public static void SetActive(this Component? component, bool visible)
    {
        if (!HostObject.IsAlive(component)) return;
        var obj = component!.SceneObject;
        // Compares the object's own flag, not the hierarchy's: under an inactive parent, passing
        // true to an object already on changes nothing, and IsActive stays false.
        if (obj.ActiveSelf != visible) obj.SetActive(visible);
    }

    /// <summary>
    /// The different name matters: an extension called SetActive would lose to SceneObject's own
    /// method, and the checks here would be bypassed.
    /// </summary>
    public static void SetActiveX(this SceneObject? obj, bool visible)
    {
        if (HostObject.IsAlive(obj) && obj!.ActiveSelf != visible) obj.SetActive(visible);
    }

    public static void SetName(this SceneObject? obj, string name)
    {
        if (HostObject.IsAlive(obj) && obj!.Name != name) obj.Name = name;
    }
}
