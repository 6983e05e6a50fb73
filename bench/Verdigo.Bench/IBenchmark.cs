namespace Verdigo.Bench;

/// <summary>
/// One benchmark. Each reports ratios or per-item costs against a reference measured in the same run,
/// never an absolute time alone: the machines are shared and noisy.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "json".</summary>
    string Name { get; }

    void Run(BenchReport report);
}
