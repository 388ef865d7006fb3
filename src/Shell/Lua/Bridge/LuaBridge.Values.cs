using KeraLua;
using KLua = KeraLua.Lua;

namespace Halyard;

public sealed partial class LuaBridge
{
    /// <summary>Pushes a shell value: numbers, texts and booleans as themselves, enums as integers, handles as
    /// the Lua value they hold, types as their class table (statics only: reflection stays out of reach), anything else as userdata.</summary>
    internal void Push(KLua L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case bool b: L.PushBoolean(b); break;
            case string s: L.PushString(s); break;
            case int i: L.PushInteger(i); break;
            case long l: L.PushInteger(l); break;
            case double d: L.PushNumber(d); break;
            case float f: L.PushNumber(f); break;
            case short or byte or sbyte or ushort or uint: L.PushInteger(Convert.ToInt64(value)); break;
            case ulong u: L.PushInteger(unchecked((long)u)); break;
            case decimal m: L.PushNumber((double)m); break;
            case char c: L.PushString(c.ToString()); break;
            case Enum e: L.PushInteger(Convert.ToInt64(e)); break;
            case LuaRef r:
                if (r.Bridge != this) throw new LuaBridgeException("a Lua value of another (reset) runtime cannot be passed here");
                r.PushTo(L);
                break;
            case Type t: Types.PushClass(L, t); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>The natural shell value of a Lua value: integers as long, other numbers as double, tables and
    /// functions as handles, class tables as their type, coroutines as step routines.</summary>
    internal object? ToObject(KLua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean: return L.ToBoolean(index);
            case LuaType.Number: return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String: return L.ToString(index, false);
            case LuaType.Table:
                return (object?)Types.ClassTypeAt(L, index) ?? new LuaTable(this, Ref(L, index));
            case LuaType.Function: return new LuaScriptFunction(this, Ref(L, index));
            case LuaType.UserData: return GetObject(L, index);
            case LuaType.Thread: return new LuaCoroutineRoutine(this, Ref(L, index));
            default: return null;
        }
    }

    /// <summary>How a Lua value reads in an error message: its Lua type, or the shell type behind a userdata.</summary>
    internal string Describe(KLua L, int index)
    {
        var type = L.Type(index);
        switch (type)
        {
            case LuaType.None: return "no value";
            case LuaType.Number: return L.IsInteger(index) ? "integer" : "number";
            case LuaType.UserData:
                var obj = GetObject(L, index);
                return obj is null ? "userdata" : "a " + LuaNames.Of(obj.GetType());
            case LuaType.Table:
                var cls = Types.ClassTypeAt(L, index);
                return cls is null ? "table" : "class " + LuaNames.Of(cls);
            default: return L.TypeName(type);
        }
    }
}
