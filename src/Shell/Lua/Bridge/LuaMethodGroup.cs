/*
 * Runs a Lua call on a .NET method in steps: Invoke takes the object off the front of the
 * arguments where the group needs one, Choose picks a Candidate, the Candidate converts the
 * arguments, and PushResults puts the results on the stack. A Candidate works out its parameter
 * layout once, in its constructor, and calls then read it. A lone candidate skips scoring, so
 * Convert makes its own checks on count, nil and type. A call that does not fit ends in a
 * LuaBridgeException that tells the script what was expected.
 */
using System.Reflection;
using System.Text;
using KLua = KeraLua.Lua;

namespace Halyard;

/// <summary>
/// Methods (or constructors) of one name, called from Lua by reflection. The overload is chosen by how well
/// the Lua arguments fit; out parameters are left out of the Lua arguments and come back, with ref
/// parameters, as extra results after the return value.
/// </summary>
internal sealed class LuaMethodGroup : LuaMember
{
    private readonly Type _type;
    private readonly Candidate[] _candidates;
    /// <summary>Instance methods and extension methods take the object from the first Lua argument.</summary>
    private readonly bool _takesSelf;

    public LuaMethodGroup(Type type, string name, IEnumerable<MethodBase> methods, bool takesSelf) : base(name)
    {
        _type = type;
        _takesSelf = takesSelf;
        // In a group that takes the object, a static method is handled as an extension method: the
        // object fills its first parameter.
        _candidates = methods.Select(m => new Candidate(m, takesSelf && m.IsStatic)).ToArray();
    }

    public override bool IsCallable => true;

    /// <summary>The method scripts reach under this name when it is the only overload (extension methods counted), else null.</summary>
    public MethodBase? SingleMethod => _candidates is [var only] ? only.Method : null;

    /// <summary>
    /// The target is not used, so the function is not bound to it; the script hands the object over
    /// at the call, as ':' does.
    /// </summary>
    public override int Get(LuaBridge bridge, KLua L, object? target)
    {
        bridge.PushMemberFunction(L, this);
        return 1;
    }

    public override int Invoke(LuaBridge bridge, KLua L, int firstArg)
    {
        object? target = null;
        var top = L.GetTop();
        if (_takesSelf)
        {
            target = bridge.GetObject(L, firstArg);
            // Refused before an overload is looked at, since reflection would fail on a target of
            // the wrong type. A '.' call that leaves the object out can end here.
            if (target is null || !_type.IsInstanceOfType(target))
                throw new LuaBridgeException($"{Display}: call it on a {LuaNames.Of(_type)} with ':' (got {bridge.Describe(L, firstArg)})");
            firstArg++;
        }
        // Counted after the object is taken off: for obj:Move(1, 2) with firstArg 1 and top 3,
        // firstArg becomes 2 and argCount is 3 - 2 + 1 = 2.
        var argCount = top - firstArg + 1;
        var chosen = Choose(bridge, L, target, firstArg, argCount);
        var args = chosen.Convert(bridge, L, target, firstArg, argCount, Display);
        object? result;
        // DoNotWrapExceptions lets an exception of the called method leave as itself, not inside a
        // TargetInvocationException. An extension method gets a null target, as its object is
        // already args[0].
        if (chosen.Method is ConstructorInfo ctor)
            result = ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        else
            result = chosen.Method.Invoke(chosen.IsExtension ? null : target, BindingFlags.DoNotWrapExceptions, null, args, null);
        // Reflection has by now written ref and out values back into args, where PushResults reads
        // them.
        return chosen.PushResults(bridge, L, result, args);
    }

    private string Display => LuaNames.Member(_type, Name);

    private Candidate Choose(LuaBridge bridge, KLua L, object? target, int firstArg, int argCount)
    {
        if (_candidates.Length == 1) return _candidates[0];
        Candidate? best = null;
        var bestScore = 0;
        foreach (var c in _candidates)
        {
            var score = c.Score(bridge, L, target, firstArg, argCount);
            // A score of 0 cannot beat the starting 0, and on a tie the earlier candidate stays:
            // for the Lua integer 5, overloads taking int and long both score (1 + 4) * 2 + 1 =
            // 11.
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is not null) return best;
        var text = new StringBuilder($"{Display}: no overload takes (");
        for (var i = 0; i < argCount; i++) text.Append(i == 0 ? "" : ", ").Append(bridge.Describe(L, firstArg + i));
        text.Append(')');
        if (argCount > 0 && bridge.Types.ClassTypeAt(L, firstArg) is not null) text.Append(" (static members are called with '.', not ':')");
        foreach (var c in _candidates) text.Append("\n  ").Append(c.Explain(bridge, L, target, firstArg, argCount));
        throw new LuaBridgeException(text.ToString());
    }

    private sealed class Candidate
    {
        private readonly ParameterInfo[] _parameters;
        /// <summary>Parameters that take a Lua argument, in order (out parameters do not).</summary>
        private readonly int[] _inputs;
        /// <summary>
        /// By-ref parameters; a ref one is in _inputs as well, an out one is not.
        /// </summary>
        private readonly int[] _byRef;
        private readonly bool _params;
        /// <summary>
        /// Fewest Lua arguments accepted: inputs without a default, not counting the params array
        /// or an extension method's object.
        /// </summary>
        private readonly int _required;
        /// <summary>Text and callback parameters not declared nullable: a nil there is a wrong call, not a null.</summary>
        private readonly bool[] _refusesNil;

        public Candidate(MethodBase method, bool asExtension)
        {
            Method = method;
            IsExtension = asExtension;
            _parameters = method.GetParameters();
            _inputs = Enumerable.Range(0, _parameters.Length).Where(i => !_parameters[i].IsOut).ToArray();
            _byRef = Enumerable.Range(0, _parameters.Length).Where(i => _parameters[i].ParameterType.IsByRef).ToArray();
            _params = _parameters.Length > 0 && _parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
            _required = _inputs.Count(i => !_parameters[i].HasDefaultValue && !(_params && i == _parameters.Length - 1));
            if (IsExtension) _required--;
            _refusesNil = _parameters.Select(LuaNilRule.Refuses).ToArray();
        }

        public MethodBase Method { get; }
        public bool IsExtension { get; }

        /// <summary>Inputs that come from Lua arguments; an extension method's first one is the object itself.</summary>
        private IEnumerable<int> LuaInputs => IsExtension ? _inputs.Skip(1) : _inputs;

        private int LuaInputCount => _inputs.Length - (IsExtension ? 1 : 0);

        /// <summary>
        /// For M(this Node node, int a, int b = 2, params string[] rest), _required is 1 and
        /// LuaInputCount is 3: no arguments are refused, 1 fits, and 7 pass the count because
        /// params lifts the upper bound.
        /// </summary>
        private bool AcceptsCount(int argCount) =>
            argCount >= _required && (argCount <= LuaInputCount || _params);

        /// <summary>
        /// Adds up the converter's ratings; a 0 from one argument rules the overload out. The sum
        /// starts at 1 so that a fitting call without arguments still scores above 0, namely 1 * 2
        /// + 1 = 3. Doubling keeps the last 1 a pure tie-break: f(5) gives f(int) 11 and f(int, int
        /// = 0) 10.
        /// </summary>
        public int Score(LuaBridge bridge, KLua L, object? target, int firstArg, int argCount)
        {
            if (!AcceptsCount(argCount)) return 0;
            var total = 1;
            var slot = 0;
            foreach (var p in LuaInputs)
            {
                if (slot >= argCount) break;
                var parameter = _parameters[p];
                if (_params && p == _parameters.Length - 1)
                {
                    var element = parameter.ParameterType.GetElementType()!;
                    for (; slot < argCount; slot++)
                    {
                        var s = bridge.Converter.Score(L, firstArg + slot, element);
                        // A single table may also stand for the whole array.
                        if (s == 0 && argCount - slot == 1) s = bridge.Converter.Score(L, firstArg + slot, parameter.ParameterType);
                        if (s == 0) return 0;
                        total += s;
                    }
                    break;
                }
                var score = Fits(bridge, L, p, firstArg + slot);
                if (score == 0) return 0;
                total += score;
                slot++;
            }
            // Prefer the overload that needs no filling-in of defaults.
            return total * 2 + (argCount == LuaInputCount ? 1 : 0);
        }

        /// <summary>
        /// The converter rates nil as Converted for a reference type, so the nil rule is asked
        /// first.
        /// </summary>
        private int Fits(LuaBridge bridge, KLua L, int parameter, int index) =>
            RefusesNil(L, parameter, index) ? 0 : bridge.Converter.Score(L, index, _parameters[parameter].ParameterType);

        private bool RefusesNil(KLua L, int parameter, int index) => _refusesNil[parameter] && L.IsNil(index);

        /// <summary>
        /// Walks the parameters to name the first one found not to fit; the bare signature comes
        /// back when the walk finds none.
        /// </summary>
        public string Explain(LuaBridge bridge, KLua L, object? target, int firstArg, int argCount)
        {
            var signature = Signature();
            if (!AcceptsCount(argCount)) return $"{signature}: takes {LuaInputCount} argument(s)";
            var slot = 0;
            foreach (var p in LuaInputs)
            {
                if (slot >= argCount) break;
                var type = _params && p == _parameters.Length - 1 ? _parameters[p].ParameterType.GetElementType()! : _parameters[p].ParameterType;
                if (bridge.Converter.Score(L, firstArg + slot, type) == 0 || RefusesNil(L, p, firstArg + slot))
                    return $"{signature}: {Mismatch(bridge, L, p, slot, firstArg)}";
                slot++;
            }
            return signature;
        }

        private string Signature() =>
            Method.Name + "(" + string.Join(", ", _parameters.Skip(IsExtension ? 1 : 0).Select(p => LuaNames.Of(p.ParameterType) + " " + p.Name)) + ")";

        /// <summary>
        /// The position counts Lua arguments after the object, so #1 is the first one inside the
        /// script's parentheses.
        /// </summary>
        private string Mismatch(LuaBridge bridge, KLua L, int parameterIndex, int slot, int firstArg)
        {
            var p = _parameters[parameterIndex];
            var position = slot + 1;
            return $"parameter '{p.Name}' (#{position}) expects {LuaNames.Of(p.ParameterType)}, got {bridge.Describe(L, firstArg + slot)}";
        }

        /// <summary>
        /// Builds the array reflection wants, one entry per C# parameter. Entries of out parameters
        /// stay null, as LuaInputs passes over them, and the call fills them.
        /// </summary>
        public object?[] Convert(LuaBridge bridge, KLua L, object? target, int firstArg, int argCount, string display)
        {
            if (!AcceptsCount(argCount))
                throw new LuaBridgeException($"{display}: takes {LuaInputCount} argument(s), got {argCount}{ColonHint(bridge, L, firstArg, 0)}");
            var args = new object?[_parameters.Length];
            if (IsExtension) args[0] = target;
            var slot = 0;
            foreach (var p in LuaInputs)
            {
                var parameter = _parameters[p];
                if (_params && p == _parameters.Length - 1)
                {
                    // Comes before the test for missing arguments, so a call that gives none for
                    // params passes an empty array, not null.
                    args[p] = CollectParams(bridge, L, parameter, firstArg, slot, argCount, display);
                    slot = argCount;
                    continue;
                }
                if (slot >= argCount)
                {
                    args[p] = parameter.HasDefaultValue ? parameter.DefaultValue : null;
                    continue;
                }
                // TryConvert succeeds with null when a reference type gets nil, so the refusal has
                // to be tested first.
                if (RefusesNil(L, p, firstArg + slot) || !bridge.Converter.TryConvert(L, firstArg + slot, parameter.ParameterType, out args[p]))
                    throw new LuaBridgeException($"{display}: {Mismatch(bridge, L, p, slot, firstArg)}{ColonHint(bridge, L, firstArg, slot)}");
                slot++;
            }
            return args;
        }

        private string ColonHint(LuaBridge bridge, KLua L, int firstArg, int slot) =>
            slot == 0 && bridge.Types.ClassTypeAt(L, firstArg) is not null ? " (static members are called with '.', not ':')" : "";

        private Array CollectParams(LuaBridge bridge, KLua L, ParameterInfo parameter, int firstArg, int slot, int argCount, string display)
        {
            var arrayType = parameter.ParameterType;
            // A single argument that does not fit as an element may be the whole array: for params
            // int[], the table {1, 2} is converted here, while the two arguments 1, 2 are
            // collected below.
            if (argCount - slot == 1 && bridge.Converter.Score(L, firstArg + slot, parameter.ParameterType.GetElementType()!) == 0
                && bridge.Converter.TryConvert(L, firstArg + slot, arrayType, out var whole))
                return (Array)whole!;
            var element = arrayType.GetElementType()!;
            var array = Array.CreateInstance(element, Math.Max(0, argCount - slot));
            for (var i = 0; slot + i < argCount; i++)
            {
                if (!bridge.Converter.TryConvert(L, firstArg + slot + i, element, out var value))
                    throw new LuaBridgeException($"{display}: parameter '{parameter.Name}' (#{slot + i + 1}) expects {LuaNames.Of(element)}, got {bridge.Describe(L, firstArg + slot + i)}");
                array.SetValue(value, i);
            }
            return array;
        }

        /// <summary>
        /// Pushes the return value first, then the by-ref values in declaration order.
        /// TryGet(string key, out int value) returning bool pushes 2 values; a void method without
        /// by-ref parameters pushes 0.
        /// </summary>
        public int PushResults(LuaBridge bridge, KLua L, object? result, object?[] args)
        {
            var pushed = 0;
            // The constructor test comes first because a ConstructorInfo is no MethodInfo and the
            // cast would throw.
            var returnsValue = Method is ConstructorInfo || ((MethodInfo)Method).ReturnType != typeof(void);
            if (returnsValue)
            {
                bridge.Push(L, result);
                pushed++;
            }
            foreach (var i in _byRef)
            {
                bridge.Push(L, args[i]);
                pushed++;
            }
            return pushed;
        }
    }
}
