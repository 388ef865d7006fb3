using Halyard.Host;

namespace Halyard;

/// <summary>Small set operations on ordered lists of map cells, in place.</summary>
public static class GridsExtension
{
    /// <summary>Appends the cell unless the list holds it already.</summary>
    public static void AddUnique(this List<Vector2Int> list, Vector2Int cell)
    {
        if (!list.Contains(cell)) list.Add(cell);
    }

    /// <summary>Appends each of the cells the list does not hold yet, in their order.</summary>
    public static void AddUnique(this List<Vector2Int> list, IEnumerable<Vector2Int> cells)
    {
        foreach (var cell in cells) list.AddUnique(cell);
    }

    /// <summary>Moves every cell by <paramref name="offset"/>.</summary>
    public static void Offset(this List<Vector2Int> list, Vector2Int offset)
    {
        for (var i = 0; i < list.Count; i++) list[i] += offset;
    }

    /// <summary>Removes the first occurrence of each of the other list's cells that the list holds.</summary>
    public static void Except(this List<Vector2Int> list, List<Vector2Int> other)
    {
        foreach (var cell in other) list.Remove(cell);
    }
}
