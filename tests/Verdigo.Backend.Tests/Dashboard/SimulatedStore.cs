using Microsoft.Data.Sqlite;
using Verdigo.Engine;
using Verdigo.Backend.Dashboard;
using Verdigo.Tools.PlayerSim;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>
/// A SQLite store holding the summaries of a simulator run, built without the network: each simulated message is
/// turned into its record as the gateway would, and the records' summaries are written as the writer writes them
/// (the raw rows are left out, which only the speed of the test would notice). Received times are the play times.
/// </summary>
public sealed class SimulatedStore : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verdigo-sim-").FullName;

    public SimulatedStore(SimParameters parameters, double now)
    {
        Parameters = parameters;
        Now = now;
        Store = new SqliteRecordStore(Path.Combine(_dir, "sim.db"));
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_dir, "sim.db") + ";Pooling=false");
        connection.Open();
        using var writer = new SqliteSummaryWriter(connection);
        var model = new PlayerModel(parameters, now);
        var batch = new List<Record>();
        using var transaction = connection.BeginTransaction();
        for (var p = 0; p < parameters.Players; p++)
        {
            foreach (var message in model.Play(p))
            {
                if (GatewayRoutes.ToRecord(message.Body, "", Math.Min(now, message.Time)) is { } record) batch.Add(record);
            }
            if (batch.Count < 8192) continue;
            writer.Write(SummaryBatch.Of(batch), transaction);
            batch.Clear();
        }
        writer.Write(SummaryBatch.Of(batch), transaction);
        transaction.Commit();
    }

    public SimParameters Parameters { get; }

    public double Now { get; }

    public SqliteRecordStore Store { get; }

    public DashboardQueries Queries => new(Store.CreateReader, Store.Dialect);

    /// <summary>Type data naming the simulated test's buckets with their weights.</summary>
    public OrderedDictionary<string, object?> TypeData()
    {
        var buckets = new OrderedDictionary<string, object?>();
        foreach (var b in Parameters.Buckets)
        {
            buckets[b.Id.ToString()] = new OrderedDictionary<string, object?>
            {
                ["id"] = b.Id, ["name"] = b.Name, ["bucket_test"] = Parameters.BucketTest, ["weight"] = b.Weight,
            };
        }
        return new OrderedDictionary<string, object?>
        {
            ["time"] = "sim",
            ["data"] = new OrderedDictionary<string, object?> { ["bucket_test_buckets"] = buckets },
        };
    }

    public async Task<TestReadout> ReadoutAsync() =>
        Assert.Single(ExperimentReadout.Build(await Queries.BucketsAsync(0, Now), TypeData(), new LevelProof(null), Now));

    public void Dispose()
    {
        Store.Dispose();
        Directory.Delete(_dir, true);
    }
}
