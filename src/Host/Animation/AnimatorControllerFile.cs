/*
 * Builds an AnimatorController from JSON bytes and checks it as a whole, so that names used by its
 * transitions and conditions are known before an Animator runs it. Decode works in a fixed order:
 * parameters, states, the default state, then transitions, because each transition is checked
 * against the states and parameters gathered before it. Clips are not stored inside; ReadClip asks
 * the given lookup for them. The first error ends the reading with an exception that carries the
 * controller's name.
 */
using System.Text.Json;
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.Host.Animation;

/// <summary>
/// The stored form of an animator controller (".controller"):
/// {"default": state name, "parameters": [{"name": n, "type": "Float" | "Int" | "Bool" | "Trigger", "default": value}],
/// "states": [{"name": n, "clip": {"$asset": "bundle/path", "name": clip}}],
/// "transitions": [{"from": state or "*" (any state), "to": state, "exitTime": share of the clip from 0 to 1,
/// "conditions": [{"parameter": n, "mode": "If" | "IfNot" | "Greater" | "Less" | "Equals" | "NotEqual", "threshold": x}]}]}.
/// Without "default" the first state is the default. Every name must be known where it is used, every condition
/// must suit its parameter's type, and a transition needs a condition or an exit time (else it would be taken
/// every frame). Throws <see cref="InvalidDataException"/> on anything else; a clip the lookup cannot find
/// leaves its state without a clip, as the lookup reports.
/// </summary>
public static class AnimatorControllerFile
{
    /// <summary>
    /// Exists only in the stored form: ReadTransition turns it into a null From, which is what
    /// Animator tests for.
    /// </summary>
    public const string AnyState = "*";
    /// <summary>
    /// These sets go to CheckKeys, one for each kind of object, so a new field has to be added to
    /// its set as well as to the method that reads it.
    /// </summary>
    private static readonly HashSet<string> Keys = ["default", "parameters", "states", "transitions"];
    private static readonly HashSet<string> ParameterKeys = ["name", "type", "default"];
    private static readonly HashSet<string> StateKeys = ["name", "clip"];
    private static readonly HashSet<string> TransitionKeys = ["from", "to", "exitTime", "conditions"];
    private static readonly HashSet<string> ConditionKeys = ["parameter", "mode", "threshold"];

    public static AnimatorController Decode(string name, ReadOnlySpan<byte> json, IAssetLookup lookup)
    {
        Exception Fail(string what) => new InvalidDataException($"animator controller '{name}': {what}");
        using var doc = JsonFile.Parse(json, Fail);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail("expected a JSON object");
        JsonValues.CheckText(root, deep: true, () => Fail("a key or text is " + TemplateReader.NotText));
        JsonFile.CheckKeys(root, Keys, "", Fail);
        var controller = new AnimatorController(name);
        // Kept beside the controller so that ReadCondition can find a parameter's type by name;
        // names are compared by exact case.
        var parameters = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var (p, i) in JsonFile.Items(root, "parameters", Fail).Select((p, i) => (p, i)))
        {
            var parameter = ReadParameter(p, $"parameter {i}", Fail);
            // AddParameter would silently replace the earlier parameter of that name, so the
            // repeat has to be caught before that call.
            if (!parameters.TryAdd(parameter.Name, parameter.Type)) throw Fail($"parameter '{parameter.Name}' is named twice");
            controller.AddParameter(parameter);
        }
        var states = JsonFile.Items(root, "states", Fail);
        // With no state there would be no StartState, and an Animator would have nothing to play
        // when enabled.
        if (states.Count == 0) throw Fail("needs at least one state");
        foreach (var (s, i) in states.Select((s, i) => (s, i)))
        {
            var where = $"state {i}";
            if (s.ValueKind != JsonValueKind.Object) throw Fail($"{where}: expected an object");
            JsonFile.CheckKeys(s, StateKeys, where + ": ", Fail);
            var stateName = RequiredName(s, "name", where, Fail);
            // A state named "*" could not be told apart from the wildcard in a transition's
            // "from".
            if (stateName == AnyState) throw Fail($"{where}: \"{AnyState}\" stands for any state and cannot name one");
            if (controller.HasState(stateName)) throw Fail($"state '{stateName}' is named twice");
            // The first call also sets DefaultState, which is how the first state becomes the
            // default when the file names none. SetState overwrites the clip of a known name,
            // hence the duplicate check before it.
            controller.SetState(stateName, s.TryGetProperty("clip", out var clip) ? ReadClip(clip, name, $"state '{stateName}'", lookup, Fail) : null);
        }
        // Must follow the states: HasState has to know them all, and this assignment replaces the
        // first state set as default above.
        if (root.TryGetProperty("default", out var d))
        {
            var start = JsonValues.Text(d, () => Fail("default must be a state name"));
            controller.DefaultState = controller.HasState(start) ? start : throw Fail($"default state '{start}' is not one of its states");
        }
        // File order is kept and matters: Animator takes the first transition that applies, so an
        // earlier one wins when two apply in the same frame.
        foreach (var (t, i) in JsonFile.Items(root, "transitions", Fail).Select((t, i) => (t, i)))
            controller.AddTransition(ReadTransition(t, $"transition {i}", controller, parameters, Fail));
        return controller;
    }

    /// <summary>
    /// Returns the parameter with its default held as a number whatever its type, the form in which
    /// Animator stores values.
    /// </summary>
    private static AnimatorParameter ReadParameter(JsonElement p, string where, Func<string, Exception> fail)
    {
        if (p.ValueKind != JsonValueKind.Object) throw fail($"{where}: expected an object");
        JsonFile.CheckKeys(p, ParameterKeys, where + ": ", fail);
        var name = RequiredName(p, "name", where, fail);
        if (!p.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String
            || !Enum.TryParse<AnimatorParameterType>(t.GetString(), false, out var type) || !Enum.IsDefined(type))
            throw fail($"parameter '{name}': type must be one of {string.Join(", ", Enum.GetNames<AnimatorParameterType>())}");
        if (!p.TryGetProperty("default", out var d)) return new AnimatorParameter(name, type);
        // True becomes 1 and false 0, matching what Animator.SetBool stores. A trigger reaches the
        // last arm and fails whatever its default is, since Animator starts triggers at 0.
        var value = type switch
        {
            AnimatorParameterType.Float => JsonValues.Float(d, () => fail($"parameter '{name}': default must be a number")),
            AnimatorParameterType.Int => JsonValues.Int(d, () => fail($"parameter '{name}': default must be a whole number")),
            AnimatorParameterType.Bool => JsonValues.Bool(d, () => fail($"parameter '{name}': default must be true or false")) ? 1 : 0,
            _ => throw fail($"parameter '{name}': a trigger starts cleared and takes no default"),
        };
        return new AnimatorParameter(name, type, value);
    }

    /// <summary>
    /// Gives null when the lookup finds nothing, which leaves the state in place without a clip;
    /// Animator.Play then warns and returns false for it. An asset of another type is an error
    /// instead.
    /// </summary>
    private static AnimationClip? ReadClip(JsonElement clip, string controller, string where, IAssetLookup lookup, Func<string, Exception> fail)
    {
        if (clip.ValueKind != JsonValueKind.Object || !clip.TryGetProperty("$asset", out var path) || path.ValueKind != JsonValueKind.String)
            throw fail($"{where}: clip must be {{\"$asset\": \"bundle/path\"}} with an optional \"name\"");
        // Null, not an empty text, tells the lookup that no clip name was given.
        var clipName = clip.TryGetProperty("name", out var n) ? JsonValues.Text(n, () => fail($"{where}: the clip's name must be a text")) : null;
        // The last argument says who is asking, for example "animator controller 'Hero': state
        // 'Run'".
        var found = lookup.FindAsset(new AssetReference(path.GetString()!, clipName, AssetKind.AnimationClip, false, $"animator controller '{controller}': {where}"));
        return found is null or AnimationClip ? (AnimationClip?)found : throw fail($"{where}: asset '{path.GetString()}' is a {found.GetType().Name}, not a clip");
    }

    /// <summary>
    /// Needs the controller's states and the parameter types complete, as it checks names against
    /// both.
    /// </summary>
    private static AnimatorTransition ReadTransition(JsonElement t, string where, AnimatorController controller,
        Dictionary<string, AnimatorParameterType> parameters, Func<string, Exception> fail)
    {
        if (t.ValueKind != JsonValueKind.Object) throw fail($"{where}: expected an object");
        JsonFile.CheckKeys(t, TransitionKeys, where + ": ", fail);
        var from = RequiredName(t, "from", where, fail);
        var to = RequiredName(t, "to", where, fail);
        // The wildcard passes as "from" but not as "to": from "*" to "Run" is accepted, while from
        // "Run" to "*" fails because the state equals to.
        foreach (var state in new[] { from, to })
            if (state != AnyState && !controller.HasState(state) || state == AnyState && state == to)
                throw fail($"{where}: '{state}' is not one of its states");
        float? exitTime = null;
        if (t.TryGetProperty("exitTime", out var e))
        {
            var share = JsonValues.Float(e, () => fail($"{where}: exitTime must be a number"));
            // Animator holds a transition back while the clip's share is below this value, so 0
            // would never hold anything back. A value of 1 waits for the end; for a loop, Animator
            // counts a share of 1 in the frame after it comes round.
            exitTime = share is > 0 and <= 1 ? share : throw fail($"{where}: exitTime {share} must lie above 0 and at most 1 (the clip's end)");
        }
        var conditions = JsonFile.Items(t, "conditions", fail).Select((c, i) => ReadCondition(c, $"{where}: condition {i}", parameters, fail)).ToList();
        if (conditions.Count == 0 && exitTime is null) throw fail($"{where}: needs a condition or an exitTime, or it would be taken every frame");
        // With a null From, Animator applies the transition from any state except its own target,
        // so the target is not restarted each frame while the conditions hold.
        return new AnimatorTransition(from == AnyState ? null : from, to, exitTime, conditions);
    }

    /// <summary>
    /// Checks the mode against the parameter's declared type, then requires or forbids a threshold
    /// accordingly.
    /// </summary>
    private static AnimatorCondition ReadCondition(JsonElement c, string where, Dictionary<string, AnimatorParameterType> parameters, Func<string, Exception> fail)
    {
        if (c.ValueKind != JsonValueKind.Object) throw fail($"{where}: expected an object");
        JsonFile.CheckKeys(c, ConditionKeys, where + ": ", fail);
        var parameter = RequiredName(c, "parameter", where, fail);
        if (!parameters.TryGetValue(parameter, out var type)) throw fail($"{where}: no parameter '{parameter}'");
        if (!c.TryGetProperty("mode", out var m) || m.ValueKind != JsonValueKind.String
            || !Enum.TryParse<AnimatorConditionMode>(m.GetString(), false, out var mode) || !Enum.IsDefined(mode))
            throw fail($"{where}: mode must be one of {string.Join(", ", Enum.GetNames<AnimatorConditionMode>())}");
        var isFlag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        var flagMode = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        // Flags take only If and IfNot, and numbers take only the other modes; floats also lose
        // Equals and NotEqual. So Bool with Greater, Int with If and Float with Equals fail, while
        // Int with Equals and Float with Less pass.
        if (isFlag != flagMode || type is AnimatorParameterType.Float && mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual)
            throw fail($"{where}: mode {mode} does not suit the {type.ToString().ToLowerInvariant()} parameter '{parameter}'");
        if (flagMode)
            return c.TryGetProperty("threshold", out _) ? throw fail($"{where}: mode {mode} takes no threshold") : new AnimatorCondition(parameter, mode);
        if (!c.TryGetProperty("threshold", out var th)) throw fail($"{where}: mode {mode} needs a threshold");
        // An Int parameter needs a whole threshold because Animator truncates the values set for
        // it: "Equals 1.5" could never hold.
        var threshold = type is AnimatorParameterType.Int
            ? JsonValues.Int(th, () => fail($"{where}: threshold must be a whole number"))
            : JsonValues.Float(th, () => fail($"{where}: threshold must be a number"));
        return new AnimatorCondition(parameter, mode, threshold);
    }

    /// <summary>
    /// Missing, non-text and empty values all get the same error, so callers can use the result as
    /// a name without further checks.
    /// </summary>
    private static string RequiredName(JsonElement obj, string key, string where, Func<string, Exception> fail) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw fail($"{where}: needs a \"{key}\" name");
}
