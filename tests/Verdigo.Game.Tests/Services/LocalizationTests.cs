using Verdigo.Engine;
using Verdigo.Tests.TypeData;

namespace Verdigo.Tests.Services;

[Collection("Game")]
public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = TypeDataKit.Bare();

    public LocalizationTests() => TypeDataKit.Register("{\"localizations\":{" +
        "\"1\":{\"key\":\"greeting\",\"translations\":{\"en\":\"Hello {0}, level {1}\",\"iw\":\"Shalom {0}\",\"fr\":\"Bonjour {0}\"}}," +
        "\"2\":{\"key\":\"only_fr\",\"translations\":{\"fr\":\"Seulement\"}}," +
        "\"3\":{\"key\":\"tip\",\"translations\":{\"en\":\"Old tip\"}}," +
        "\"4\":{\"key\":\"tip\",\"translations\":{\"en\":\"New tip\"}}," +
        "\"5\":{\"key\":\"braces\",\"translations\":{\"en\":\"{0} of {2}\"}}}}");

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(SystemLanguage.Hebrew, "iw")]
    [InlineData(SystemLanguage.Belarusian, "by")]
    [InlineData(SystemLanguage.Indonesian, "in")]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.SerboCroatian, "sh")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Language_FollowsTheSystemLanguage(SystemLanguage language, string code)
    {
        Platform.systemLanguage = language;
        Assert.Equal(code, Localization.Language);
    }

    [Fact]
    public void EveryListedLanguage_HasItsOwnCode_AndOnlyEnglishAndUnknownFallBack()
    {
        var codes = Enum.GetValues<SystemLanguage>().Where(l => l != SystemLanguage.Chinese).Select(Localization.CodeOf).ToList();
        Assert.Equal(2, codes.Count(c => c == "en"));
        Assert.Equal(codes.Count - 1, codes.Distinct().Count());
    }

    [Fact]
    public void Language_IsFixedAtFirstUse()
    {
        Platform.systemLanguage = SystemLanguage.French;
        Assert.Equal("fr", Localization.Language);
        Platform.systemLanguage = SystemLanguage.German;
        Assert.Equal("fr", Localization.Language);
    }

    [Theory]
    [InlineData(SystemLanguage.Hebrew, "Shalom Ada")]
    [InlineData(SystemLanguage.English, "Hello Ada, level 1,234")]
    [InlineData(SystemLanguage.German, "Hello Ada, level 1,234")] // no de: English
    public void Get_FillsThePlaceholders_InTheLanguageOrEnglish(SystemLanguage language, string expected)
    {
        Platform.systemLanguage = language;
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, Localization.Get("greeting", "Ada", 1234.ToString("N0")));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Get_FallsBackToTheKey_AndLaterRowsWin()
    {
        Platform.systemLanguage = SystemLanguage.German;
        Assert.Equal("missing_key", Localization.Get("missing_key"));
        Assert.Equal("only_fr", Localization.Get("only_fr")); // neither de nor en
        Assert.Equal("New tip", Localization.Get("tip"));
    }

    [Fact]
    public void Get_WithoutValues_LeavesTheText_AndWithTooFewShowsItUnfilled()
    {
        Assert.Equal("Hello {0}, level {1}", Localization.Get("greeting"));
        Assert.Equal("{0} of {2}", Localization.Get("braces", "a"));
        Assert.Single(_host.Messages(LogType.Warning));
    }

    [Fact]
    public void TheTableIsReadOnce()
    {
        Assert.Equal("New tip", Localization.Get("tip"));
        TypeSelect.Select("localizations")!.row(4)!["translations"] = TypeDataKit.Object("{\"en\":\"Changed\"}");
        Assert.Equal("New tip", Localization.Get("tip"));
    }

    [Fact]
    public void WithoutTheTable_EveryKeyIsItself()
    {
        TypeSelect.Singleton.reset();
        Assert.Equal("greeting", Localization.Get("greeting", "x"));
    }

    [Theory]
    [InlineData("greeting", "", "Hello {0}, level {1}")]
    [InlineData("", "tip", "New tip")]
    [InlineData("", "not a key", "not a key")]
    public void Component_TranslatesItsLabelOnceWhenCreated(string key, string labelText, string expected)
    {
        var o = new SceneObject("label", new RectTransform());
        o.SetActive(false);
        o.AddComponent<Label>().text = labelText;
        o.AddComponent<Localization>().translationKey = key;
        o.SetActive(true);
        Assert.Equal(expected, o.GetComponent<Label>()!.text);
    }
}
