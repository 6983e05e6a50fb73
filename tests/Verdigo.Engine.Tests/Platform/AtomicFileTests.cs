/*
 * Checks the clean-up of temporary files left behind by writers that died. The first test fills a
 * folder by hand with temporaries of dead and running processes and with near-miss names, calls
 * RemoveStaleTemporaries once and compares the whole folder. The second covers a folder that does
 * not exist.
 */
using System.Diagnostics;

namespace Verdigo.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class AtomicFileTests : EngineFixture
{
    /// <summary>No process ever has this id (Linux stops far below it).</summary>
    private const int DeadProcess = int.MaxValue;

    [Fact]
    public void TemporariesOfDeadWriters_AreRemoved_AllElseIsKept()
    {
        var file = Path.Combine(Host.DataDir, "User", "p1.json");
        AtomicFile.WriteAllText(file, "saved");
        var dir = Path.GetDirectoryName(file)!;
        // A real child process supplies an id that is running and is not this one; the finally
        // block kills it so that it does not outlast the test.
        using var live = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            // A name goes only if it has the target's file name, a dead process id and an
            // eight-character last part: ".short" fails on length, ".x." on the id.
            string[] stale = [".p1.json." + DeadProcess + ".0badf00d.tmp", ".p1.json." + DeadProcess + ".12345678.tmp"];
            string[] kept =
            [
                ".p1.json." + Environment.ProcessId + ".aaaaaaaa.tmp", // this process: a write in flight
                ".p1.json." + live.Id + ".bbbbbbbb.tmp", // another process that still runs
                ".p2.json." + DeadProcess + ".cccccccc.tmp", // another file's
                ".p1.json.tmp", ".p1.json.x.dddddddd.tmp", ".p1.json." + DeadProcess + ".short.tmp", "p1.json.bak",
            ];
            foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(dir, name), "half a write");

            Assert.Equal(stale.Length, AtomicFile.RemoveStaleTemporaries(file));

            var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(kept.Append("p1.json").Order(StringComparer.Ordinal), left);
            Assert.Equal("saved", File.ReadAllText(file));
        }
        finally
        {
            live.Kill();
        }
    }

    [Fact]
    public void AFolderThatIsNotThere_HasNothingToRemove()
    {
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(Path.Combine(Host.DataDir, "none", "x.json")));
    }
}
