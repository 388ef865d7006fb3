using System.Collections;
using System.Numerics;
using System.Reflection;
using Halyard.Host;

namespace Halyard;

/// <summary>
/// What the Lua bridge offers the scripts: the classes the build generates glue for (the lists are read from
/// this file's source by the glue generator, so they stay lists of string literals), the callback signatures
/// a script function must convert to, and the members that are never exposed. Classes are named by their
/// simple name and resolved in the shell's and host's assemblies, so the lists can name classes that later
/// work adds; <see cref="Missing"/> tells which of them do not exist yet.
/// </summary>
public static class LuaExportConfig
{
    /// <summary>Callback signatures that script functions convert to (delegate names, or Action/Func forms).</summary>
    public static readonly IReadOnlyList<string> HostCallScriptNames =
    [
        "CAssetBundleLoaderDelegate", "LoaderDelgate", "AssetFileBridgeDelegate",
        "Action<UIController, object[]>", "Action<FileList, float>", "Action<FileList, bool, string>",
        "Action", "Action<string>", "Action<string, int>", "Action<bool>", "Action<int>", "Action<float>", "Action<double>",
        "Action<bool, SceneObject>", "Action<string, string, string, float>", "Action<Action, Action, string>",
        "Action<SceneObject>", "Action<RectTransform, int>", "Action<Sprite>", "Action<PointerEventData>",
        "Func<double, double, double>", "IEnumerator",
        "Func<LoopGridView_WorldMap, int, int, int, LoopGridViewItem>", "Action<float, Camera, float, float>",
        "Action<Camera, float, float>", "Action<float, float>",
        "FillGrideCallback", "GamesServiceLoginCallBack", "Action<bool, string>", "Action<LoopListViewItem, int>", "Func<LoopListView, int, string>",
    ];

    /// <summary>Callback signatures converted without generated glue.</summary>
    public static readonly IReadOnlyList<string> HostCallScriptByReflectionNames =
        ["Action<SceneObject>", "Action<string, string, PointerEventData>", "Action<bool>"];

    /// <summary>Classes called from scripts without generated glue.</summary>
    public static readonly IReadOnlyList<string> ScriptCallHostByReflectionNames = ["UIModule", "VantorExtensions"];

    /// <summary>Shell classes of the generated glue set, and the host's and standard library's services beside them.</summary>
    public static readonly IReadOnlyList<string> ScriptCallHostNames =
    [
        "VBehaviour", "Log", "VTool", "VAsync", "StepRoutineState", "LuaUIController", "AssetFileLoader",
        "AssetBundleLoader", "SceneLoader", "Cookie", "UIModule", "VSceneObjectExtensions",
        "RkResource", "RkInstantiate", "LuaModule", "I18N", "I18NText", "Helper", "MarchingLine", "RebelMarchingLine",
        "RkUpdateHelper", "NotificationCenter", "CrashReportAgent", "CrashReportOptions", "AnalyticsAgent", "RkSwitch", "RkSwitchEx", "RkAnimationEvent",
        "EventThrough", "GuidanceEventPenetrate", "RaycastLocationValid", "CircleGuidanceController", "RectGuidanceController", "ArrowComponent",
        "AssetBundle", "File", "Path", "Directory",
        "LimitedScrollRect", "LoopGridView_WorldMap", "LoopGridViewItem", "CustomGesture_WorldMap", "CustomGesture",
        "CloudSetting", "CloudDataManager", "GridHelper", "GridsExtension", "DrawBezierAndB", "DragDropObj",
        "LandImage", "LandImage1", "LandImageMid", "LandImage_Rect", "MatchRoadImage", "Match3RoadRoll",
    ];

    /// <summary>Host value and object types.</summary>
    public static readonly IReadOnlyList<string> ScriptCallHostEngineNames =
    [
        "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Color32", "Rect",
        "SceneObject", "Component", "Behaviour", "Transform", "RectTransform", "HostRuntime", "FrameTime", "HostPlatform",
        "Texture", "Texture2D", "Sprite", "SpriteAtlas", "Font", "AudioClip", "Material",
        "Canvas", "Text", "Image", "Button", "Toggle", "Slider", "Dropdown",
        "ClipPlayer", "ClipState", "LoopListView", "LoopListViewItem",
        "ParticleSystem", "ParticleSystemRenderer", "Tween", "Sequence", "TweenManager", "HostInput", "SceneManager",
        "ScrollRect", "RawImage", "Camera", "CanvasGroup", "LayoutGroup", "HorizontalLayoutGroup", "VerticalLayoutGroup",
        "GridLayoutGroup", "VProfiler", "Animator", "AnimatorController", "AnimatorOverrideController", "AnimationClip",
        "LineRenderer", "TrailRenderer", "Vector2Int",
    ];

    /// <summary>Value types with special handling: none.</summary>
    public static readonly IReadOnlyList<string> ScriptCallHostStructNames = [];

    /// <summary>
    /// Members never exposed: type, member, parameter types. The platform-only access-control members of the
    /// standard file and directory services (Unix modes, Windows encryption).
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList =
    [
        ["System.IO.File", "GetUnixFileMode", "System.String"],
        ["System.IO.File", "GetUnixFileMode", "Microsoft.Win32.SafeHandles.SafeFileHandle"],
        ["System.IO.File", "SetUnixFileMode", "System.String", "System.IO.UnixFileMode"],
        ["System.IO.File", "SetUnixFileMode", "Microsoft.Win32.SafeHandles.SafeFileHandle", "System.IO.UnixFileMode"],
        ["System.IO.File", "Encrypt", "System.String"],
        ["System.IO.File", "Decrypt", "System.String"],
        ["System.IO.Directory", "CreateDirectory", "System.String", "System.IO.UnixFileMode"],
    ];

    /// <summary>Standard-library classes reachable through CS besides the shell's and host's own.</summary>
    internal static readonly Type[] StandardLibraryTypes =
        [typeof(File), typeof(Path), typeof(Directory), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Math)];

    public static List<Type> HostCallScriptList => ResolveAll(HostCallScriptNames);
    public static List<Type> HostCallScriptByReflection => ResolveAll(HostCallScriptByReflectionNames);
    public static List<Type> ScriptCallHostByReflection => ResolveAll(ScriptCallHostByReflectionNames);
    public static List<Type> ScriptCallHostList => ResolveAll(ScriptCallHostNames);
    public static List<Type> ScriptCallHostEngineList => ResolveAll(ScriptCallHostEngineNames);
    public static List<Type> ScriptCallHostStructList => ResolveAll(ScriptCallHostStructNames);

    /// <summary>Every listed name that does not resolve to a type in this build.</summary>
    public static List<string> Missing =>
        new[] { HostCallScriptNames, HostCallScriptByReflectionNames, ScriptCallHostByReflectionNames, ScriptCallHostNames, ScriptCallHostEngineNames }
            .SelectMany(l => l).Distinct().Where(n => Resolve(n) is null).ToList();

    /// <summary>Every exported type of the assembly of <typeparamref name="T"/> whose namespace starts with <paramref name="namespaceName"/>.</summary>
    public static List<Type> AddNameSpaceClass<T>(string namespaceName) =>
        typeof(T).Assembly.GetExportedTypes().Where(t => t.Namespace?.Split('.')[0] == namespaceName).ToList();

    public static bool IsBlackListed(Type owner, MemberInfo member)
    {
        foreach (var entry in BlackList)
        {
            if (entry[1] != member.Name || (entry[0] != owner.FullName && entry[0] != member.DeclaringType?.FullName)) continue;
            if (member is not MethodBase method) return true;
            var parameters = method.GetParameters();
            if (parameters.Length == entry.Count - 2 && parameters.Select(p => p.ParameterType.FullName).SequenceEqual(entry.Skip(2))) return true;
        }
        return false;
    }

    private static List<Type> ResolveAll(IEnumerable<string> names) => names.Select(Resolve).OfType<Type>().Distinct().ToList();

    /// <summary>A listed name as a type: built-in names, Action/Func forms, or a simple class name of the shell,
    /// the host or the standard types above; null when no such type exists yet.</summary>
    public static Type? Resolve(string name)
    {
        name = name.Trim();
        var open = name.IndexOf('<');
        if (open < 0) return Simple(name);
        var args = name[(open + 1)..^1].Split(',').Select(Resolve).ToArray();
        if (args.Any(a => a is null)) return null;
        var generic = name[..open] switch
        {
            "Action" => Type.GetType($"System.Action`{args.Length}"),
            "Func" => Type.GetType($"System.Func`{args.Length}"),
            _ => null,
        };
        return generic?.MakeGenericType(args!);
    }

    private static Type? Simple(string name) => name switch
    {
        "string" => typeof(string),
        "int" => typeof(int),
        "bool" => typeof(bool),
        "float" => typeof(float),
        "double" => typeof(double),
        "object" => typeof(object),
        "object[]" => typeof(object[]),
        "Action" => typeof(Action),
        "IEnumerator" => typeof(IEnumerator),
        _ => BySimpleName.Value.GetValueOrDefault(name),
    };

    private static readonly Lazy<Dictionary<string, Type>> BySimpleName = new(() =>
        typeof(LuaExportConfig).Assembly.GetExportedTypes()
            .Concat(typeof(HostRuntime).Assembly.GetExportedTypes())
            .Concat(StandardLibraryTypes)
            .Where(t => !t.IsGenericTypeDefinition)
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.First()));
}
