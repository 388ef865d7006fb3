using System.Linq.Expressions;

namespace Halyard;

/// <summary>Creates rows of class <typeparamref name="T"/> through its (row number, column map) constructor, compiled once.</summary>
internal static class TableRowFactory<T> where T : TableRow
{
    public static readonly Func<int, Dictionary<string, HeaderInfo>, T> Create = Compile();

    private static Func<int, Dictionary<string, HeaderInfo>, T> Compile()
    {
        var constructor = typeof(T).GetConstructor([typeof(int), typeof(Dictionary<string, HeaderInfo>)]);
        if (constructor is null)
            return (_, _) => throw new MissingMethodException($"row class {typeof(T).FullName} needs a public constructor (int rowNumber, Dictionary<string, HeaderInfo> headerInfos)");
        var row = Expression.Parameter(typeof(int));
        var headers = Expression.Parameter(typeof(Dictionary<string, HeaderInfo>));
        return Expression.Lambda<Func<int, Dictionary<string, HeaderInfo>, T>>(Expression.New(constructor, row, headers), row, headers).Compile();
    }
}
