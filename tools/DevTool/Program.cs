/*
 * Passes the arguments and console writers to CommandLine.Run and exits with its result.
 */
using Halyard.DevTool;

return CommandLine.Run(args, Console.Out, Console.Error);
