using Halyard.DevTool.Content;

namespace Halyard.DevTool.ServerTree;

/// <summary>Where the content server's tree goes, which build and revision its version file names, and the key that signs it (none: unsigned).</summary>
public sealed record ServerTreeOptions(string Out, int Build, string Revision, ContentSigningKey? Signer = null);
