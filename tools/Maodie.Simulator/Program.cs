/*
 * Dispatches on the first argument: the worker option serves as a worker, help prints the usage,
 * and "simulate" parses the remaining arguments and returns the simulation's result as the exit
 * code. An unknown command or a parse error ends with 2.
 */
using Maodie.Simulator;
using Maodie.Simulator.Runs;

if (args.Length >= 1 && args[0] == Worker.Option)
{
    return Worker.Serve(args.Length >= 2 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Data"));
}

if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
{
    Console.WriteLine(SimulateOptions.Usage);
    // Calling with no arguments counts as a mistake (2), asking for help as success (0).
    return args.Length == 0 ? 2 : 0;
}

if (args[0] != "simulate")
{
    Console.Error.WriteLine("unknown command " + args[0]);
    Console.Error.WriteLine(SimulateOptions.Usage);
    return 2;
}

var options = SimulateOptions.Parse(args[1..], out var error);
if (error is not null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SimulateOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(SimulateOptions.Usage);
    return 0;
}

return Simulation.Run(options, Console.Out, Console.Error, terminal: !Console.IsErrorRedirected);
