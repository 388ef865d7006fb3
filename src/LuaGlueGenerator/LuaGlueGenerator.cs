using Microsoft.CodeAnalysis;

namespace Halyard.LuaGlueGenerator;

/// <summary>
/// Writes typed Lua glue for the classes a compilation exports to scripts: the export list of the shell's
/// <c>LuaExportConfig</c> when the shell itself is compiled, and the classes an assembly names with
/// <c>[assembly: LuaGlue(typeof(...))]</c>. The glue is C functions that read their arguments straight off
/// the Lua stack and call the member directly; the shell registers them when the assembly loads.
/// </summary>
[Generator]
public sealed class LuaGlueGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (output, compilation) =>
        {
            var classes = ExportedClasses.Of(compilation).Select(GlueClass.Of).Where(c => c.Members.Count > 0).ToList();
            if (classes.Count > 0) output.AddSource("LuaGlue.g.cs", GlueWriter.Write(classes));
        });
}
