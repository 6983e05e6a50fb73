using System.Reflection;
using Verdigo.Bench;

// Runs every benchmark, or those named on the command line: dotnet run -c Release --project bench/Verdigo.Bench -- json frame
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var wanted = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (wanted.Count == 0)
{
    Console.Error.WriteLine("No benchmark named " + string.Join(", ", args) + ". Known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}
foreach (var bench in wanted)
{
    bench.Run(new BenchReport(bench.Name));
}
return 0;
