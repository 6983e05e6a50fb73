using Verdigo;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// Writing a ~100 KB player profile (<see cref="TabuloObject.writeToFile"/>: JSON, Base64, signature, and the
/// crash-safe replace with a flush to disk) against <see cref="File.WriteAllBytes(string, byte[])"/> of the very
/// bytes that write produces, into the same folder.
/// </summary>
public sealed class StoreBenchmark : IBenchmark
{
    private const double Goal = 5.0;
    private const int PayloadBytes = 100_000;
    private const string Inventory = "inventory";

    public string Name => "store";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        Config.TabuloSchema[nameof(User)][TabuloObject.DefaultRowSet] = [];
        Config.TabuloSchema[nameof(User)][Inventory] = ["id"];
        var me = Tabulo.Get<User>("bench");
        Fill(me);
        var payload = Json.SerializeToUtf8Bytes(me.raw).Length;

        me.writeToFile();
        var bytes = File.ReadAllBytes(me.jsonFilePath);
        report.Value("profile", payload / 1e3, "KB of JSON", $"{bytes.Length / 1e3:0.#} KB on disk");

        // The same profile must come back before the speed means anything.
        Tabulo.ReleaseAll();
        if (Tabulo.Get<User>("bench")[Inventory]?.count != me[Inventory]!.count)
        {
            throw new InvalidOperationException("store: the written profile does not load back");
        }

        var reference = Path.Combine(Path.GetDirectoryName(me.jsonFilePath)!, "reference.json");
        var write = Measure.Pair(
            () =>
            {
                me.becomeDirty();
                me.writeToFile();
            },
            () => File.WriteAllBytes(reference, bytes),
            iterations: 20);
        report.Ratio("writeToFile of the profile (waits for the disk)", write, "File.WriteAllBytes of the same bytes", Goal);

        // What the save cycle's frame pays: the JSON handed to the writer, the disk left to its thread.
        var written = Measure.SecondsPerCall(() =>
        {
            me.becomeDirty();
            me.saveInBackground();
            Tabulo.Writer.Drain();
        }, iterations: 5);
        var frame = Measure.Pair(
            () =>
            {
                me.becomeDirty();
                me.saveInBackground();
            },
            () => File.WriteAllBytes(reference, bytes),
            iterations: 20);
        Tabulo.Writer.Drain();
        report.Ratio("the save cycle's main-thread share (JSON handed over)", frame, "File.WriteAllBytes of the same bytes");
        report.Value("  save hand-over, main thread", frame.Subject * 1e3, "ms", "the write itself then takes " + BenchReport.Duration(written) + " off the main thread");

        // Where the writer's time goes: the crash-safe replace of the same bytes.
        var atomic = Measure.Pair(() => AtomicFile.WriteAllBytes(me.jsonFilePath, bytes), () => File.WriteAllBytes(reference, bytes), iterations: 20);
        report.Ratio("  of which AtomicFile (flushed to disk)", atomic, "File.WriteAllBytes of the same bytes");
    }

    /// <summary>A player with a default row and inventory rows until the JSON reaches the size wanted.</summary>
    private static void Fill(User me)
    {
        me.level = 42;
        var row = me.defaultRow!;
        row["first_session_time"] = 1_768_478_400.25;
        row["session"] = 118L;
        var inventory = me[Inventory]!;
        var random = new Random(20260115);
        while (Json.SerializeToUtf8Bytes(me.raw).Length < PayloadBytes)
        {
            for (var i = 0; i < 50; i++)
            {
                var item = inventory.createAutoIncrement()!;
                item["type"] = (long)random.Next(1, 40);
                item["amount"] = (long)random.Next(0, 1000);
                item["expiry"] = 1_768_478_400L + random.Next(0, 86_400);
                item["name"] = "item " + random.Next(100_000) + (i % 7 == 0 ? " Größe" : "");
                item["equipped"] = i % 3 == 0;
            }
        }
    }
}
