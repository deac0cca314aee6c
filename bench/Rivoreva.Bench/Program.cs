/*
 * Finds the benchmarks in its own assembly by reflection and hands the chosen one the remaining
 * arguments, its result becoming the exit code; a new IBench class needs only a parameterless
 * constructor to be listed.
 */
using System.Linq;

namespace Rivoreva.Bench;

/// <summary>A benchmark run by name: dotnet run -c Release --project bench/Rivoreva.Bench -- NAME [args].</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Names must match exactly, case included. No name and an unknown name both print the
        // usage, but only the unknown one exits with 2.
        var chosen = args.Length > 0 ? benches.FirstOrDefault(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.WriteLine("usage: Rivoreva.Bench NAME [args]");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 0 : 2;
        }
        return chosen.Run(args.Skip(1).ToArray());
    }
}
