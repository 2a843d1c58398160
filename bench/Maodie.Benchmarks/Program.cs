/*
 * Runs BattleSpeed for "speed", otherwise hands the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Maodie.Benchmarks;

if (args is ["speed", .. var rest])
{
    BattleSpeed.Run(rest);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
