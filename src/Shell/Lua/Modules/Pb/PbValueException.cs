namespace Halyard;

/// <summary>A value encode refuses; the path to its field is built up as the error leaves each level.</summary>
internal sealed class PbValueException(string problem) : Exception(problem)
{
    private string _path = "";

    public string Path => _path;

    public string Problem { get; } = problem;

    public PbValueException Within(string segment)
    {
        _path = segment + (_path.Length == 0 || _path[0] == '[' ? "" : ".") + _path;
        return this;
    }
}
