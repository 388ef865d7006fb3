namespace Halyard.DevTool.ServerTree;

/// <summary>Where the content server's tree goes and which build and revision its version file names.</summary>
public sealed record ServerTreeOptions(string Out, int Build, string Revision);
