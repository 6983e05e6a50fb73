using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>The error groups' order when reports share a millisecond, as back-to-back reports often do.</summary>
public sealed class ErrorOrderTests
{
    [Fact]
    public async Task Groups_LastSeenInTheSameMillisecond_AreOrderedByWhichCameLast()
    {
        var path = Path.Combine(Path.GetTempPath(), "verdigo-errors-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var store = IRecordStore.Open(path))
            {
                static Record Error(string name, double received) =>
                    new() { Kind = RecordKind.Error, Text = "{}", Received = received, Name = name, UserId = "p" };
                // B's last report and C's and A's all carry the same stamp; A came last, then C, then B.
                store.Write([Error("B", 100.000), Error("B", 100.002), Error("C", 100.002), Error("A", 100.002), Error("D", 100.001)]);
                var queries = new DashboardQueries(store.CreateReader, store.Dialect);
                var groups = await queries.ErrorsAsync(0);
                Assert.Equal(["A", "C", "B", "D"], groups.Select(g => g.Message));
                Assert.Equal([1L, 1L, 2L, 1L], groups.Select(g => g.Count));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var file in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(file);
        }
    }
}
