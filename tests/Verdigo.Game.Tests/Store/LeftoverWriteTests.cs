using System.Diagnostics;
using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>
/// What a killed process leaves beside a store file: the temporary of a write it never renamed. The newest complete,
/// validly signed one that is not older than the file is adopted at the next open; every other one is removed.
/// </summary>
[Collection("Game")]
public sealed class LeftoverWriteTests : IDisposable
{
    private const string Old = "{\"default\":{\"\":{\"coins\":1}}}";
    private const string Won = "{\"default\":{\"\":{\"coins\":2}}}";
    private const string Later = "{\"default\":{\"\":{\"coins\":3}}}";

    private readonly HeadlessHost _host = GameScene.Headless();

    public LeftoverWriteTests() => Bag.Declare();

    public void Dispose() => _host.Dispose();

    /// <summary>The id of a process that has ended: its temporaries are nobody's write in flight.</summary>
    private static int DeadProcess()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }

    private string Leftover(int pid, long number, string text, DateTime? written = null)
    {
        var path = StoreKit.BagPath(_host, "p");
        var temp = Path.Combine(Path.GetDirectoryName(path)!, ".p.json." + pid + "." + number.ToString("x8") + ".tmp");
        File.WriteAllText(temp, text);
        if (written is { } at) File.SetLastWriteTimeUtc(temp, at);
        return temp;
    }

    private string[] Temporaries() => Directory.GetFiles(Path.GetDirectoryName(StoreKit.BagPath(_host, "p"))!, "*.tmp");

    public static TheoryData<string, bool, int> Cases => new()
    {
        // why, whether a file is there already, the coins the object opens with
        { "the newest complete and signed one, over the file", true, 3 },
        { "the newest complete and signed one, with no file yet", false, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNewestCompleteSignedLeftover_IsAdopted_AndNoTemporaryStays(string why, bool withFile, int coins)
    {
        if (withFile) StoreKit.WriteBagFile(_host, "p", StoreKit.SignedFile(Old));
        else Directory.CreateDirectory(Path.GetDirectoryName(StoreKit.BagPath(_host, "p"))!);
        var pid = DeadProcess();
        var now = DateTime.UtcNow.AddSeconds(1);
        Leftover(pid, 7, StoreKit.SignedFile(Won), now);
        // Numbered later in the same run: newer, though its time stamp is no later.
        Leftover(pid, 8, StoreKit.SignedFile(Later), now);
        var mark = _host.Logs.Count;

        Assert.True(Tabulo.Get<Bag>("p").get<int>("coins") == coins, why);
        Assert.Empty(Temporaries());
        Assert.Equal(StoreKit.SignedFile(Later), File.ReadAllText(StoreKit.BagPath(_host, "p")));
        Assert.Contains(_host.Logs.Skip(mark), l => l.message.Contains("taken from the complete write", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "truncated", StoreKit.SignedFile(Won)[..20] },
        { "unsigned", StoreKit.SignedFile(Won, "AnotherSaltOf32LettersAndDigits0") },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnIncompleteOrUnsignedLeftover_IsRemoved_AndTheFileStays(string why, string text)
    {
        StoreKit.WriteBagFile(_host, "p", StoreKit.SignedFile(Old));
        Leftover(DeadProcess(), 9, text, DateTime.UtcNow.AddSeconds(1));

        Assert.True(Tabulo.Get<Bag>("p").get<int>("coins") == 1, why + ": the file as it was");
        Assert.Empty(Temporaries());
        Assert.Equal(StoreKit.SignedFile(Old), File.ReadAllText(StoreKit.BagPath(_host, "p")));
    }

    [Fact]
    public void ALeftoverOlderThanTheFile_IsRemoved_AndOneOfALiveProcess_IsLeftAlone()
    {
        StoreKit.WriteBagFile(_host, "p", StoreKit.SignedFile(Old));
        Leftover(DeadProcess(), 3, StoreKit.SignedFile(Won), DateTime.UtcNow.AddMinutes(-5));
        // This process runs and is older than the write: a write in flight.
        var live = Leftover(Environment.ProcessId, 4, StoreKit.SignedFile(Later), DateTime.UtcNow.AddSeconds(1));

        Assert.Equal(1, Tabulo.Get<Bag>("p").get<int>("coins"));
        Assert.Equal([live], Temporaries());
    }

    [Fact]
    public void SaveInFrame_PutsTheBytesIntoTheSystemBeforeItReturns_AndTheWriterPutsThemInPlace()
    {
        var bag = Tabulo.Get<Bag>("p");
        bag.defaultRow!["coins"] = 5L;
        Assert.True(bag.saveInFrame());
        // At once, whether or not the writer has renamed it yet: in the file, or in this process's temporary of it.
        var texts = Temporaries().Append(StoreKit.BagPath(_host, "p")).Where(File.Exists).Select(File.ReadAllText);
        Assert.Contains(texts, t => t.Length > 0 && StoreKit.ReadPayloadText(t).Contains("\"coins\":5", StringComparison.Ordinal));

        Tabulo.Drain();
        Assert.Empty(Temporaries());
        Assert.Contains("\"coins\":5", Json.Serialize(StoreKit.ReadPayload(StoreKit.BagPath(_host, "p"))));
        Assert.False(bag.saveInFrame(), "nothing changed since");
    }
}
