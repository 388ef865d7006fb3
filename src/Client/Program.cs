/*
 * Hands the arguments to ClientMain.Run and returns its result as exit code.
 */
using Halyard.Client;

return ClientMain.Run(args);
