/*
 * Passes the arguments and console writers on; the returned int becomes the exit code.
 */
using Emberkit.Tool;

return ToolCommands.Run(args, Console.Out, Console.Error);
