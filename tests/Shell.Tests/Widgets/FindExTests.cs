/*
 * Checks how FindEx looks up objects by name, by slash-separated path and by component, and what
 * it logs on a miss. The constructor builds one small tree for each test in which four objects are
 * named B, so the test can tell which of them won. PathOf writes the result as names with sibling
 * indexes, and the shell scope collects the errors that the assertions read.
 */
using Halyard.Host;
using Halyard.Shell.Tests.Core;
using Text = Halyard.Host.UI.Text;

namespace Halyard.Shell.Tests.Widgets;

public sealed class FindExTests : IDisposable
{
    private readonly ShellScope _scope = new();
    private readonly Transform _root;

    /// <summary>
    /// root ─ A ─ deep ─ B (1)
    ///      ├ hidden (inactive) ─ B (2)
    ///      └ C ─ B (3)
    ///             └ A ─ B (4)
    /// </summary>
    public FindExTests()
    {
        _root = Make("root", null);
        var a = Make("A", _root);
        Make("B", Make("deep", a)).SceneObject.Name = "B";
        var hidden = Make("hidden", _root);
        Make("B", hidden);
        // Only the parent is switched off and its B is left alone, so a search with check_visible
        // has to take the parent's state into account to pass over that B.
        hidden.SceneObject.SetActive(false);
        var c = Make("C", _root);
        Make("B", c);
        Make("B", Make("A", c));
    }

    public void Dispose() => _scope.Dispose();

    private static Transform Make(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        // Siblings keep the order of the Make calls, and the indexes in the expected paths depend
        // on it: A is 0, hidden 1, C 2.
        obj.Transform.SetParent(parent, false);
        return obj.Transform;
    }

    private static string PathOf(Transform? t)
    {
        var names = new List<string>();
        // Walks up to the root and puts each name in front, giving for example root#0/C#2/B#0. A
        // null result gives an empty string, so a failed search shows up as a plain mismatch.
        for (; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name + "#" + t.GetSiblingIndex());
        return string.Join("/", names);
    }

    [Fact]
    public void A_name_is_found_on_the_nearest_level_first()
    {
        // B under "hidden" and under C are both two levels down; "hidden" comes first among the root's children.
        Assert.Equal("root#0/hidden#1/B#0", PathOf(FindEx.FindChild(_root, "B")));
        Assert.Equal("root#0/C#2/B#0", PathOf(FindEx.FindChild(_root, "B", check_visible: true)));
        Assert.Equal("root#0/A#0", PathOf(FindEx.FindChildX(_root, "A", false, true)));
        Assert.Same(_root, FindEx.FindChild(_root, "."));
    }

    [Fact]
    public void A_path_finds_each_segment_below_the_one_before()
    {
        // B is not a direct child of A: each segment is searched at any depth below the previous
        // match, so the path steps over "deep".
        Assert.Equal("root#0/A#0/deep#0/B#0", PathOf(FindEx.FindChildX(_root, "A/B", false, true)));
        Assert.Equal("root#0/C#2/A#1/B#0", PathOf(FindEx.FindChild(_root, "C/A/B")));
        Assert.Null(FindEx.FindChild(_root, "C/missing"));
        // The whole message has to match. A path miss has a space before the comma and a bare
        // parent name, unlike the miss of a single name in the next test.
        Assert.Contains("FindChild failed, id:C/missing ,parent=root", _scope.Errors);
    }

    [Fact]
    public void Misses_log_only_when_asked_and_empty_starts_say_so()
    {
        // The silent miss must run first, while the error list is still empty.
        Assert.Null(FindEx.FindChild(_root, "nothing", raise_error: false));
        Assert.Empty(_scope.Errors);
        Assert.Null(FindEx.FindChild(_root, "nothing"));
        Assert.Contains("FindChild failed, id:nothing,parent=root (Transform)", _scope.Errors);
        Assert.Null(FindEx.FindChild((Transform?)null, "B"));
        Assert.Contains("FindChild faild. findTrans is null!", _scope.Errors);
        Assert.Null(FindEx.FindChild((SceneObject?)null, "B"));
        Assert.Contains("FindChild faild. go is null!", _scope.Errors);
        Assert.Null(FindEx.FindChild(_root, ""));
        var hidden = _root.Find("hidden")!;
        Assert.Null(FindEx.FindChild(hidden, "B", check_visible: true));
    }

    [Fact]
    public void Typed_searches_return_components_and_say_when_the_object_has_none()
    {
        var label = _root.Find("C")!.Find("B")!.SceneObject.AddComponent<Text>();
        // The nearest A is found but carries no Text, so the result is null and the error names
        // both object and component.
        Assert.Null(FindEx.FindChild<Text>(_root.SceneObject, "A"));
        Assert.Contains(_scope.Errors, e => e.StartsWith("FindChild<T> faild. A (Transform) Not Have Component:Halyard.Host.UI.Text", StringComparison.Ordinal));
        Assert.Same(label, FindEx.FindChild<Text>(_root.SceneObject, "C/B"));
        // The first B by level is under "hidden" and has no Text; it does not end the search,
        // which goes on to C's B.
        Assert.Same(label, FindEx.FindInChild<Text>(_root.SceneObject, "B"));
        // An empty name accepts any object, and the label is the only Text in the tree.
        Assert.Same(label, FindEx.FindInChild<Text>(_root.SceneObject, ""));
        Assert.Null(FindEx.FindInChild<Text>(_root.SceneObject, "deep"));
    }
}
