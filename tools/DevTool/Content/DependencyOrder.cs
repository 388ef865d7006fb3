/*
 * Walks the dependency graph depth first and appends a bundle once its dependencies have been
 * visited, taking names in ordinal order so that the result does not hang on enumeration order. A
 * cycle is added to the caller's list and the walk goes on, so the returned order holds only when
 * no cycle was found.
 */
namespace Halyard.DevTool.Content;

/// <summary>Orders bundles so that each comes after the bundles it depends on; every cycle is one problem line.</summary>
internal static class DependencyOrder
{
    public static IReadOnlyList<string> Sort(IReadOnlyDictionary<string, HashSet<string>> dependencies, List<string> problems)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        var reported = new HashSet<string>(StringComparer.Ordinal);

        void Visit(string bundle)
        {
            if (done.Contains(bundle)) return;
            var at = path.IndexOf(bundle);
            if (at >= 0)
            {
                var cycle = path.Skip(at).Append(bundle).ToList();
                // Without its repeated end and sorted, a -> b -> a gets the key "a|b", wherever
                // the cycle was entered.
                var key = string.Join("|", cycle.Skip(1).Order(StringComparer.Ordinal));
                if (reported.Add(key)) problems.Add($"dependency cycle: {string.Join(" -> ", cycle)}");
                return;
            }
            path.Add(bundle);
            foreach (var dep in dependencies.GetValueOrDefault(bundle, []).Order(StringComparer.Ordinal)) Visit(dep);
            path.RemoveAt(path.Count - 1);
            done.Add(bundle);
            order.Add(bundle);
        }

        foreach (var bundle in dependencies.Keys.Order(StringComparer.Ordinal)) Visit(bundle);
        return order;
    }
}
