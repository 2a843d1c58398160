/*
 * Passes the arguments and console streams on; the result becomes the exit code.
 */
using Maodie.ContentBuild;

return ContentBuildCommand.Run(args, Console.Out, Console.Error);
