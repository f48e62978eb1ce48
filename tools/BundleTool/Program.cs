/*
 * Passes the command-line arguments to Cli.Run and returns its result as the process exit code.
 */
using Vantor.Tools.BundleTool;

return Cli.Run(args);
