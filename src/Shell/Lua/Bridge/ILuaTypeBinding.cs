namespace Halyard;

/// <summary>The members of one shell type that scripts can reach.</summary>
internal interface ILuaTypeBinding
{
    Type Type { get; }
    LuaMember? FindInstance(string name);
    LuaMember? FindStatic(string name);
    LuaIndexer? Indexer { get; }
    /// <summary>What calling the class table does (constructors), or null when scripts cannot create the type.</summary>
    LuaMember? Constructor { get; }
}
