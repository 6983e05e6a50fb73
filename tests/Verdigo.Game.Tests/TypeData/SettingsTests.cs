using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Tests.TypeData;

[Collection("Game")]
public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = TypeDataKit.Bare();

    public void Dispose() => _host.Dispose();

    /// <summary>Registers a "settings" table of (name, JSON value) rows, keyed 1, 2, ..., and runs the copier.</summary>
    private static void Copy(params (string Name, string Value)[] rows)
    {
        var cells = rows.Select((r, i) => "\"" + (i + 1) + "\":{\"name\":\"" + r.Name + "\",\"value\":" + r.Value + "}");
        TypeDataKit.Register("{\"settings\":{" + string.Join(",", cells) + "}}");
        SettingsBase.UpdateStaticsFromType();
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("5.5", 6)] // nearest, ties to even
    [InlineData("4.5", 4)]
    [InlineData("\"5\"", 5)]
    [InlineData("true", 1)]
    public void IntegerSetting_TakesTheConvertedValue(string value, int expected)
    {
        Copy(("StartAdsAtLevel", value));
        Assert.Equal(expected, Settings.StartAdsAtLevel);
    }

    [Fact]
    public void EveryKind_IsConverted_ByFieldName()
    {
        Copy(("NoAds", "1"), ("Verbose", "\"false\""), ("CollisionDelay", "2"), ("RotationScalar", "\"62.5\""),
            ("AppStoreId", "1234567"), ("CameraOffset", "\"[0,25,-10]\""));
        Assert.True(Settings.NoAds);
        Assert.False(Settings.Verbose);
        Assert.Equal(2f, Settings.CollisionDelay);
        Assert.Equal(62.5f, Settings.RotationScalar);
        Assert.Equal("1234567", Settings.AppStoreId);
        Assert.Equal(new Vector3(0, 25, -10), Settings.CameraOffset);
    }

    [Theory]
    [InlineData("\"[1.5, \\\"2\\\", -3]\"", 1.5f, 2f, -3f)]
    [InlineData("[4,5,6]", 4f, 5f, 6f)] // a JSON list is read the same way
    public void VectorSetting_ReadsThreeNumbers(string value, float x, float y, float z)
    {
        Copy(("CameraOffset", value));
        Assert.Equal(new Vector3(x, y, z), Settings.CameraOffset);
    }

    [Theory]
    [InlineData("CameraOffset", "\"[0,25]\"")]
    [InlineData("CameraOffset", "\"0,25,-10\"")]
    [InlineData("CameraOffset", "\"[0,\\\"up\\\",-10]\"")]
    [InlineData("StartAdsAtLevel", "\"five\"")]
    [InlineData("StartAdsAtLevel", "[5]")]
    [InlineData("NoAds", "\"maybe\"")]
    [InlineData("AppStoreId", "null")]
    [InlineData("RotationScalar", "1e39")] // infinite as a float
    [InlineData("RotationScalar", "5000")] // beyond its range
    [InlineData("RatingLaterSleep", "-1e300")]
    [InlineData("CameraOffset", "\"[0,1e39,-10]\"")]
    [InlineData("CameraOffset", "[0,20000,-10]")]
    public void ARowThatCannotBeConverted_IsAWarningNamingTheSetting_AndTheOthersAreCopied(string name, string value)
    {
        Copy(("CollisionDelay", "3"), (name, value), ("MovementScalar", "4"));
        Assert.Equal(50f, Settings.RotationScalar);
        Assert.Equal(86400f, Settings.RatingLaterSleep);
        Assert.Equal(3f, Settings.CollisionDelay);
        Assert.Equal(4f, Settings.MovementScalar);
        Assert.Equal(new Vector3(0, 20, -12), Settings.CameraOffset);
        Assert.Equal(3, Settings.StartAdsAtLevel);
        Assert.False(Settings.NoAds);
        Assert.Equal("", Settings.AppStoreId);
        var warning = Assert.Single(_host.Messages(LogType.Warning));
        Assert.StartsWith("Setting " + name + " keeps its value", warning, StringComparison.Ordinal);
        Assert.Empty(_host.Messages(LogType.Error));
    }

    [Fact]
    public void ADamagedRow_IsWarnedOnceARun_InWordsThatSayWhatItGaveAndWhatIsWanted()
    {
        Copy(("RotationScalar", "\"fast\""), ("CameraOffset", "\"[1,2]\""), ("CameraOffset", "[0,20000,-10]"));
        // Every type-data load copies the table again.
        SettingsBase.UpdateStaticsFromType();
        Assert.Equal([
            "Setting RotationScalar keeps its value: the type data gives \"fast\", which is not a number",
            "Setting CameraOffset keeps its value: the type data gives \"[1,2]\", which is not a list of three numbers, such as \"[0,20,-12]\"",
            "Setting CameraOffset keeps its value: the type data gives [0,20000,-10], which is outside its range of -1000 to 1000",
        ], _host.Messages(LogType.Warning));
    }

    [Fact]
    public void RowsWithoutNameOrValue_AreWarned_AndUnknownNamesIgnored()
    {
        TypeDataKit.Register("{\"settings\":{\"1\":{\"value\":5},\"2\":{\"name\":\"StartAdsAtLevel\"},\"3\":{\"name\":\"Nonexistent\",\"value\":1}," +
            "\"4\":{\"name\":\"startAdsAtLevel\",\"value\":9},\"5\":{\"name\":\"EnabledContinueButtonAtLevel\",\"value\":7}}}");
        SettingsBase.UpdateStaticsFromType();
        Assert.Equal(3, Settings.StartAdsAtLevel); // names match with their letter case
        Assert.Equal(7, Settings.EnabledContinueButtonAtLevel);
        Assert.Equal(["Settings row 1 has no name and is not copied", "Setting StartAdsAtLevel has no value in type data and keeps its value"],
            _host.Messages(LogType.Warning));
        Assert.Empty(_host.Messages(LogType.Error));
    }

    [Fact]
    public void LaterRowsWin()
    {
        Copy(("StartAdsAtLevel", "5"), ("StartAdsAtLevel", "8"));
        Assert.Equal(8, Settings.StartAdsAtLevel);
    }

    [Fact]
    public void WithoutASettingsTable_EveryFieldKeepsItsDefault()
    {
        SettingsBase.UpdateStaticsFromType();
        Assert.True(Settings.Verbose);
        Assert.Equal(100f, Settings.RatingSessionDelay);
        Assert.Equal(86400f, Settings.RatingLaterSleep);
        Assert.Equal(50f, Settings.RotationScalar);
        Assert.Equal(2f, Settings.MovementScalar);
        Assert.Equal(new Vector3(0, 20, -12), Settings.CameraOffset);
        Assert.Equal(60f, Settings.RewardedInterCooldown);
        Assert.Equal(1f, Settings.CollisionDelay);
        Assert.Equal(3, Settings.StartAdsAtLevel);
        Assert.Equal(4, Settings.EnabledContinueButtonAtLevel);
        Assert.False(Settings.NoAds);
        Assert.False(Settings.AdsTestMode);
        Assert.Equal("", Settings.AppStoreId);
        Assert.Equal("", Settings.PushAppId);
        Assert.Equal("3112354", Settings.AdsGameIdAndroid);
        Assert.Equal("3112355", Settings.AdsGameIdIOS);
        Assert.Equal("[{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"level\",\"operator\":\">=\",\"target\":4}]", Settings.RatingMLReq);
    }

    [Fact]
    public void AReset_PutsTheDefaultsBack()
    {
        Copy(("StartAdsAtLevel", "9"), ("CameraOffset", "\"[1,2,3]\""));
        Settings.ResetStatics();
        Assert.Equal(3, Settings.StartAdsAtLevel);
        Assert.Equal(new Vector3(0, 20, -12), Settings.CameraOffset);
    }

    [Fact]
    public void Initialize_AfterALoad_CopiesAtOnce_AndAgainAtEveryLoad()
    {
        File.WriteAllText(TypeDataLoader.JsonFilePath, TypeDataKit.Complete("{\"data\":{\"settings\":{\"1\":{\"name\":\"StartAdsAtLevel\",\"value\":5}}}}"));
        Preferences.SetString(TypeDataLoader.LastRunVersionKey, Helpers.VersionString);
        TypeDataLoader.LoadFromFile();
        Assert.Equal(3, Settings.StartAdsAtLevel);

        SettingsBase.Initialize();
        Assert.Equal(5, Settings.StartAdsAtLevel);

        File.WriteAllText(TypeDataLoader.JsonFilePath, TypeDataKit.Complete("{\"data\":{\"settings\":{\"1\":{\"name\":\"StartAdsAtLevel\",\"value\":7}}}}"));
        TypeDataLoader.LoadFromFile();
        Assert.Equal(7, Settings.StartAdsAtLevel);
    }

    [Fact]
    public void Get_ReadsTheValueOfASettingsRowById()
    {
        TypeDataKit.Register("{\"settings\":{\"100\":{\"name\":\"MusicGameplayTrack1\",\"value\":\"https://cdn.example/a.ogg\"},\"7\":{\"name\":\"x\",\"value\":2.5}}}");
        Assert.Equal("https://cdn.example/a.ogg", SettingsBase.Get<string>(100));
        Assert.Equal(2, SettingsBase.Get<int>(7));
        Assert.Equal("", SettingsBase.Get<string>(101));
    }
}
