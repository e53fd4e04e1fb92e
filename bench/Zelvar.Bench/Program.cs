using BenchmarkDotNet.Running;

namespace Zelvar.Bench;

/// <summary>Benchmarks of the engine and the game: dotnet run -c Release --project bench/Zelvar.Bench -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
