using System.Runtime.CompilerServices;

// The hot update's end-to-end tests run beside the real content server in the tools' test project and reset
// the shell's process-wide state between tests, as the shell's own tests do.
[assembly: InternalsVisibleTo("Halyard.Tools.Tests")]

// The switch benchmark stages an update and runs the switch alone, which has no public way in.
[assembly: InternalsVisibleTo("Bench")]
