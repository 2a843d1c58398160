/*
 * Hands the arguments and console streams to ReleaseCommand.Run and returns its exit code.
 */
using Maodie.Release;

return ReleaseCommand.Run(args, Console.Out, Console.Error);
