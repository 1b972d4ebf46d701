namespace GrimQuarter.Bench;

/// <summary>`dotnet run -c Release --project bench/Bench -- NAME` runs one suite; `-- list` names them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "list" or "--list" or "-h" or "--help")
        {
            Console.WriteLine("Suites:");
            foreach (var s in Suites.All)
                Console.WriteLine($"  {s.Name,-12} {s.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var suite = Suites.All.FirstOrDefault(s => s.Name == args[0]);
        if (suite == null)
        {
            Console.Error.WriteLine($"Unknown suite '{args[0]}'. Run with 'list' to see the suites.");
            return 2;
        }
        foreach (var (name, value, unit) in suite.Run(args.Skip(1).ToArray()))
            Console.WriteLine($"{name}: {value} {unit}");
        return 0;
    }
}

/// <summary>A named benchmark suite that yields its figures as (name, value, unit).</summary>
public sealed record Suite(string Name, string Description, Func<string[], IEnumerable<(string Name, string Value, string Unit)>> Run);

/// <summary>Every static class here whose name ends in "Suite" and that has `static Suite Create()` is a suite.</summary>
public static class Suites
{
    public static readonly IReadOnlyList<Suite> All = typeof(Suites).Assembly.GetTypes()
        .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Suite", StringComparison.Ordinal))
        .Select(t => t.GetMethod("Create", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, Type.EmptyTypes))
        .Where(m => m != null && m.ReturnType == typeof(Suite))
        .Select(m => (Suite)m!.Invoke(null, null)!)
        .OrderBy(s => s.Name, StringComparer.Ordinal)
        .ToList();
}
