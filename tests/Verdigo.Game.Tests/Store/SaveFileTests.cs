using System.Text;
using Verdigo.Engine;

namespace Verdigo.Tests.Store;

[Collection("Game")]
public sealed class SaveFileTests : IDisposable
{
    private const string Payload = "{\"default\":{\"\":{\"coins\":12}},\"items\":{\"3\":{\"type\":3,\"name\":\"Größe\"}}}";

    private readonly HeadlessHost _host = GameScene.Headless();

    public SaveFileTests() => Bag.Declare();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RoundTrip_ThroughARealFile_WritesTheFormatInKeyOrder()
    {
        var bag = Tabulo.Get<Bag>("b1");
        bag.defaultRow!["coins"] = 12L;
        bag["items"]!.getP(3)!["name"] = "Größe";
        bag.writeToFile();

        var path = StoreKit.BagPath(_host, "b1");
        Assert.Equal(path, bag.jsonFilePath);
        var text = File.ReadAllText(path);
        var file = Json.ParseObject(text);
        Assert.Equal(Json.Serialize(file), text);
        Assert.Equal(["v", "d", "s"], file.Keys);
        Assert.Equal(1L, file["v"]);
        var d = (string)file["d"]!;
        Assert.Equal(StoreKit.Md5Hex(d + StoreKit.Salt), file["s"]);
        var expected = Json.Parse("{\"default\":{\"\":{\"coins\":12}},\"items\":{\"3\":{\"type\":3,\"name\":\"Größe\"}},\"pairs\":{},\"tabulo_ml_relative\":{}}");
        Assert.Equal(Json.Serialize(expected), Json.Serialize(StoreKit.ReadPayload(path)));

        Tabulo.Release(bag);
        var reopened = Tabulo.Get<Bag>("b1");
        Assert.NotSame(bag, reopened);
        Assert.Equal(12, reopened.get<int>("coins"));
        Assert.Equal("Größe", reopened["items"]!.getP(3)!.get<string>("name"));
        Assert.False(reopened.dirty, "a loaded object is clean");
    }

    [Fact]
    public void Loading_RemovesTheTemporariesOfWritesKilledBeforeTheirRename()
    {
        StoreKit.WriteBagFile(_host, "killed", StoreKit.SignedFile(Payload));
        var dir = Path.GetDirectoryName(StoreKit.BagPath(_host, "killed"))!;
        for (var i = 0; i < 3; i++) File.WriteAllText(Path.Combine(dir, ".killed.json." + int.MaxValue + "." + i + "0000000.tmp"), "{\"v\":1,\"d\":\"");

        var bag = Tabulo.Get<Bag>("killed");

        Assert.Equal(12, bag.get<int>("coins"));
        Assert.Equal(["killed.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AStringWithALoneSurrogate_IsSavedAndLoadedBack_WithEverythingElse()
    {
        var bag = Tabulo.Get<Bag>("odd");
        bag.defaultRow!["coins"] = 7L;
        bag.defaultRow["nick"] = "a\ud800b";
        Tabulo.Release(bag);

        var reopened = Tabulo.Get<Bag>("odd");
        Assert.Equal(7, reopened.get<int>("coins"));
        Assert.Equal("a\ud800b", reopened.get<string>("nick"));
        Assert.Empty(_host.Messages(LogType.Error));
    }

    [Fact]
    public void FloatPayouts_ReadBackAsTheSameNumbers_AWholeOneAsAnInteger()
    {
        var bag = Tabulo.Get<Bag>("floats");
        bag.defaultRow!.give(5f, "whole");
        bag.defaultRow.give(2.5f, "half");
        bag.defaultRow.give(0.1f, "tenth");
        Tabulo.Release(bag);

        var row = Tabulo.Get<Bag>("floats").defaultRow!;
        Assert.Equal(5L, row["whole"]); // written "5": JSON has no whole float
        Assert.Equal(2.5, row["half"]);
        Assert.Equal(5f, row.get<float>("whole"));
        Assert.Equal(2.5f, row.get<float>("half"));
        Assert.Equal(0.1f, row.get<float>("tenth"));
    }

    [Fact]
    public void AFileMadeFromTheFormatAlone_Loads()
    {
        StoreKit.WriteBagFile(_host, "ext", StoreKit.SignedFile(Payload));
        var bag = Tabulo.Get<Bag>("ext");
        Assert.Equal(12, bag.get<int>("coins"));
        Assert.Equal("Größe", bag["items"]!.getP(3)!.get<string>("name"));
    }

    public static TheoryData<string, string> RejectedFiles => new()
    {
        { "payload edited, signature kept", StoreKit.SignedFile(Payload).Replace(StoreKit.Base64(Payload), StoreKit.Base64(Payload.Replace("12", "99"))) },
        { "signed under another salt", StoreKit.SignedFile(Payload, "AnotherSaltOf32LettersAndDigits0") },
        { "upper-case signature", SignatureCase(StoreKit.SignedFile(Payload)) },
        { "no \"v\"", Without(StoreKit.SignedFile(Payload), "v") },
        { "no \"d\"", Without(StoreKit.SignedFile(Payload), "d") },
        { "no \"s\"", Without(StoreKit.SignedFile(Payload), "s") },
        { "\"v\" as text", StoreKit.SignedFile(Payload).Replace("\"v\":1", "\"v\":\"1\"") },
        { "\"v\" a version not written", StoreKit.SignedFile(Payload).Replace("\"v\":1", "\"v\":2") },
        { "\"v\" 0", StoreKit.SignedFile(Payload).Replace("\"v\":1", "\"v\":0") },
        { "\"d\" as a number", "{\"v\":1,\"d\":5,\"s\":\"" + StoreKit.Md5Hex("5" + StoreKit.Salt) + "\"}" },
        { "\"s\" as a list", "{\"v\":1,\"d\":\"e30=\",\"s\":[]}" },
        { "a list, not an object", "[1,2,3]" },
        { "null", "null" },
        { "\"d\" not Base64", Signed("not base64!") },
        { "\"d\" not UTF-8", Signed(Convert.ToBase64String([0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D])) },
        { "\"d\" not JSON", Signed(StoreKit.Base64("{\"default\":")) },
        { "\"d\" a list", Signed(StoreKit.Base64("[]")) },
    };

    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void ABadFile_IsKeptAsADatedBadCopy_NamedInOneErrorLine_TheObjectStartsEmpty_AndIsWrittenAfterAChange(string why, string text)
    {
        StoreKit.WriteBagFile(_host, "bad", text);
        var mark = _host.Logs.Count;
        var bag = Tabulo.Get<Bag>("bad");
        Assert.True(bag.get<int>("coins") == 0, why + ": the object must start empty");
        Assert.Equal(["default", "items", "pairs", "tabulo_ml_relative"], bag.raw.Keys);
        var path = StoreKit.BagPath(_host, "bad");
        Assert.False(File.Exists(path), why + ": the bad file is moved aside");
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "bad.json.*.bad"));
        Assert.Matches(@"bad\.json\.\d{8}-\d{6}-\d{3}\.bad$", kept);
        // Dated by the game's clock, in UTC.
        var today = DateTimeOffset.FromUnixTimeSeconds((long)Helpers.UnixSystemTime).UtcDateTime.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains("bad.json." + today + "-", Path.GetFileName(kept));
        Assert.Equal(text, File.ReadAllText(kept));
        var error = Assert.Single(_host.Logs.Skip(mark), l => l.type == LogType.Error).message;
        Assert.StartsWith("The store file " + path + " failed its check (", error);
        Assert.Contains("kept as " + kept, error);

        bag.defaultRow!["coins"] = 1L;
        Tabulo.WriteAll();
        Assert.Equal(1L, ((OrderedDictionary<string, object?>)((OrderedDictionary<string, object?>)StoreKit.ReadPayload(StoreKit.BagPath(_host, "bad"))["default"]!)[""]!)["coins"]);
    }

    [Theory]
    [InlineData("{\"v\":1,\"d\":\"e30=\"")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void AFileThatIsNotJson_IsLoggedWithTheParsersMessage(string text)
    {
        StoreKit.WriteBagFile(_host, "broken", text);
        var mark = _host.Logs.Count;
        var bag = Tabulo.Get<Bag>("broken");
        Assert.Equal(0, bag.get<int>("coins"));
        var error = Assert.Single(_host.Logs.Skip(mark), l => l.type == LogType.Error).message;
        Assert.Contains("(it is not JSON (Invalid JSON at line 1", error);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void ASignedPayloadThatIsNotAnObject_IsLoggedAsAnError(string payload)
    {
        StoreKit.WriteBagFile(_host, "notobject", StoreKit.SignedFile(payload));
        var mark = _host.Logs.Count;
        Assert.Equal(0, Tabulo.Get<Bag>("notobject").get<int>("coins"));
        var error = Assert.Single(_host.Logs.Skip(mark), l => l.type == LogType.Error).message;
        Assert.StartsWith("The store file " + StoreKit.BagPath(_host, "notobject") + " failed its check (its payload is not a JSON object); kept as ", error);
    }

    [Fact]
    public void AWrongSignature_IsSetAside_ButTheEditorOnWindowsAcceptsAHandEdit()
    {
        var edited = StoreKit.SignedFile(Payload).Replace(StoreKit.Base64(Payload), StoreKit.Base64(Payload.Replace("12", "99")));
        StoreKit.WriteBagFile(_host, "edit", edited);
        var mark = _host.Logs.Count;
        Assert.Equal(0, Tabulo.Get<Bag>("edit")["default"]!.count);
        Assert.Contains("failed its check (its signature does not match)", Assert.Single(_host.Logs.Skip(mark)).message);

        Tabulo.ReleaseAll();
        StoreKit.WriteBagFile(_host, "edit", edited);
        Platform.authoring = true;
        Platform.platform = RuntimePlatform.WindowsPlayer;
        Assert.Equal(99, Tabulo.Get<Bag>("edit").get<int>("coins"));

        Tabulo.ReleaseAll();
        Platform.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(0, Tabulo.Get<Bag>("edit").get<int>("coins"));
    }

    [Fact]
    public void RowSetsTheSchemaDoesNotDeclare_AreDropped_AndLeaveTheFileAtTheNextWrite()
    {
        StoreKit.WriteBagFile(_host, "extra", StoreKit.SignedFile("{\"default\":{\"\":{\"coins\":3}},\"old\":{\"x\":{\"y\":1}}}"));
        var bag = Tabulo.Get<Bag>("extra");
        Assert.Equal(["default", "items", "pairs", "tabulo_ml_relative"], bag.raw.Keys);
        Assert.Null(bag["old"]);
        Assert.Contains("Cannot find rowset old", _host.Messages(LogType.Error));

        bag.defaultRow!["coins"] = 4L;
        Tabulo.WriteAll();
        Assert.Equal(["default", "items", "pairs", "tabulo_ml_relative"], StoreKit.ReadPayload(StoreKit.BagPath(_host, "extra")).Keys);
    }

    [Fact]
    public void ARowDeletedAfterASave_StaysOutOfTheNextSave()
    {
        var bag = Tabulo.Get<Bag>("del");
        bag["items"]!.getP(1)!["name"] = "kept";
        bag["items"]!.getP(2)!["name"] = "gone";
        Tabulo.WriteAll();

        bag["items"]!.getP(2)!.delete();
        bag.becomeDirty();
        Tabulo.WriteAll();

        var items = (OrderedDictionary<string, object?>)StoreKit.ReadPayload(StoreKit.BagPath(_host, "del"))["items"]!;
        Assert.Equal(["1"], items.Keys);
    }

    [Fact]
    public void AProfileThatGrows_IsSavedAtEverySize()
    {
        var bag = Tabulo.Get<Bag>("grow");
        // Past the size of a first buffer and past that of the buffers made at start.
        foreach (var size in new[] { 100, 6 * 1024, 80 * 1024 })
        {
            bag.defaultRow!["note"] = new string('n', size);
            Tabulo.WriteAll();
            var saved = (OrderedDictionary<string, object?>)StoreKit.ReadPayload(StoreKit.BagPath(_host, "grow"))["default"]!;
            Assert.Equal(size, ((string)((OrderedDictionary<string, object?>)saved[""]!)["note"]!).Length);
        }
    }

    [Fact]
    public void OpeningANewId_WritesNothingUntilAChange_AndGetKeepsOneObjectPerId()
    {
        var a = Tabulo.Get<Bag>("a");
        Assert.Same(a, Tabulo.Get<Bag>("a"));
        var b = Tabulo.Get<Bag>("b");
        Assert.NotSame(a, b);
        Tabulo.WriteAll();
        Assert.False(File.Exists(StoreKit.BagPath(_host, "a")), "a clean new object has no file");

        a.defaultRow!["coins"] = 1L;
        b.becomeDirty();
        Tabulo.WriteAll();
        Assert.True(File.Exists(StoreKit.BagPath(_host, "a")));
        Assert.True(File.Exists(StoreKit.BagPath(_host, "b")));
        Assert.False(a.dirty);

        // Clean again: the next write leaves the file alone.
        File.Delete(StoreKit.BagPath(_host, "a"));
        Tabulo.WriteAll();
        Assert.False(File.Exists(StoreKit.BagPath(_host, "a")));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRename_LeavesThePreviousProfile()
    {
        var bag = Tabulo.Get<Bag>("crash");
        bag.defaultRow!["coins"] = 5L;
        bag.writeToFile();
        var path = StoreKit.BagPath(_host, "crash");
        var previous = File.ReadAllText(path);

        // The temporary file is half written when the process dies: the rename never happens.
        TabuloObject.WriteFile = (target, bytes) =>
        {
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".999.deadbeef.tmp"), Encoding.ASCII.GetString(bytes[..(bytes.Length / 2)]));
            throw new IOException("the disk went away");
        };
        bag.defaultRow!["coins"] = 6L;
        bag.writeToFile();
        Assert.Equal(previous, File.ReadAllText(path));
        Assert.True(bag.dirty, "a failed write keeps the change for the next cycle");
        Assert.Contains(_host.Messages(LogType.Error), m => m.Contains("the disk went away"));

        // A fresh start finds the previous profile beside the stray temporary file.
        Tabulo.ResetStatics();
        TabuloObject.ResetStatics();
        Assert.Equal(5, Tabulo.Get<Bag>("crash").get<int>("coins"));

        // The real writer replaces the file despite the stray one.
        var again = Tabulo.Get<Bag>("crash");
        again.defaultRow!["coins"] = 7L;
        again.writeToFile();
        Tabulo.ResetStatics();
        Assert.Equal(7, Tabulo.Get<Bag>("crash").get<int>("coins"));
    }

    [Fact]
    public void TheSalt_NeverReachesTheLog()
    {
        Assert.Equal(32, StoreKit.Salt.Length);
        var bag = Tabulo.Get<Bag>("secret");
        bag.defaultRow!["coins"] = 1L;
        bag.writeToFile();
        StoreKit.WriteBagFile(_host, "tampered", StoreKit.SignedFile(Payload, "x"));
        StoreKit.WriteBagFile(_host, "broken", "{");
        StoreKit.WriteBagFile(_host, "undecodable", Signed("%%%"));
        Tabulo.Get<Bag>("tampered");
        Tabulo.Get<Bag>("broken");
        Tabulo.Get<Bag>("undecodable");
        TabuloObject.WriteFile = (_, _) => throw new IOException("full");
        bag.becomeDirty();
        bag.writeToFile();

        Assert.NotEmpty(_host.Logs);
        Assert.DoesNotContain(_host.Logs, l => l.message.Contains(StoreKit.Salt) || l.stackTrace.Contains(StoreKit.Salt));
    }

    [Fact]
    public void UserLevel_ReadsAbsentOrZeroAsOne()
    {
        var me = Game.Me!;
        Assert.Equal(1, me.level);
        me.defaultRow!["level"] = 0L;
        Assert.Equal(1, me.level);
        me.level = 7;
        Assert.Equal(7, me.level);
        Assert.Equal(7L, me.defaultRow!["level"]);
        me.defaultRow!["level"] = 2.5;
        Assert.Equal(2, me.level);
    }

    private static string Signed(string d) => "{\"v\":1,\"d\":\"" + d + "\",\"s\":\"" + StoreKit.Md5Hex(d + StoreKit.Salt) + "\"}";

    private static string Without(string text, string key)
    {
        var file = Json.ParseObject(text);
        file.Remove(key);
        return Json.Serialize(file);
    }

    private static string SignatureCase(string text)
    {
        var file = Json.ParseObject(text);
        file["s"] = ((string)file["s"]!).ToUpperInvariant();
        return Json.Serialize(file);
    }
}
