using System.Reflection.Emit;

namespace Halyard;

/// <summary>
/// Creates rows of class <typeparamref name="T"/> through its (row number, column map) constructor. The call
/// is emitted once per row class: as fast as <c>new</c>, and cheap enough to build at start-up.
/// </summary>
internal static class TableRowFactory<T> where T : TableRow
{
    public static readonly Func<int, Dictionary<string, HeaderInfo>, T> Create = Emit();

    private static Func<int, Dictionary<string, HeaderInfo>, T> Emit()
    {
        var constructor = typeof(T).GetConstructor([typeof(int), typeof(Dictionary<string, HeaderInfo>)]);
        if (constructor is null)
            return (_, _) => throw new MissingMethodException($"row class {typeof(T).FullName} needs a public constructor (int rowNumber, Dictionary<string, HeaderInfo> headerInfos)");
        var method = new DynamicMethod("Create" + typeof(T).Name, typeof(T), [typeof(int), typeof(Dictionary<string, HeaderInfo>)], typeof(T).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<int, Dictionary<string, HeaderInfo>, T>>();
    }
}
