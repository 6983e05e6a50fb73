using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersResourceTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();
    private readonly List<string> _loads = new();

    public HelpersResourceTests()
    {
        Resources.RegisterTemplateLoader(path =>
        {
            _loads.Add(path);
            return path == "models/cube" ? new Template(path, () => new SceneObject("Cube")) : null;
        });
        Resources.RegisterTemplate("ui/Broken", () => throw new InvalidOperationException("the builder failed"));
    }

    public void Dispose() => _host.Dispose();

    private IEnumerable<string> Errors => _host.Messages(LogType.Error);

    [Fact]
    public void Create_BuildsAFreshCopyEachTime_LoadingThePathOnce()
    {
        var a = Helpers.Create("models/cube");
        var b = Helpers.Create("models/cube");
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal("Cube", a.name);
        Assert.Equal(["models/cube"], _loads);
        Assert.Same(Helpers.ResourceLoad("models/cube"), Helpers.ResourceLoad("models/cube"));
    }

    [Fact]
    public void Create_OfAMissingPath_LogsEveryTime_ButLoadsOnce()
    {
        Assert.Null(Helpers.Create("ui/Missing"));
        Assert.Null(Helpers.Create("ui/Missing"));
        Assert.Equal(["Cannot locate ui/Missing", "Cannot locate ui/Missing"], Errors);
        Assert.Equal(["ui/Missing"], _loads);
    }

    [Fact]
    public void Create_OfATemplateWhoseBuildFails_LogsThePathAndTheReason()
    {
        Assert.Null(Helpers.Create("ui/Broken"));
        Assert.Contains("Cannot locate ui/Broken: the builder failed", Errors);
    }

    [Fact]
    public void CreateOfAClip_LoadsTheShippedSoundOnce_AndSharesIt()
    {
        var clip = Helpers.Create<AudioClip>("audio/thud1");
        Assert.NotNull(clip);
        Assert.Equal("thud1", clip.name);
        Assert.Same(clip, Helpers.Create<AudioClip>("audio/thud1"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void CreateOfAResource_MissingOrOfAnotherKind_LogsAndGivesNull()
    {
        Assert.Null(Helpers.Create<AudioClip>("audio/none"));
        Assert.Null(Helpers.Create<Template>("audio/thud1"));
        Assert.Equal(["Cannot locate audio/none", "Cannot locate audio/thud1"], Errors);
    }

    [Fact]
    public void CreateOfASprite_GivesTheShippedImageWithItsSize_AndAClipPathIsNoSprite()
    {
        var star = Helpers.Create<Sprite>("ui/icons/star");
        Assert.Equal(new System.Numerics.Vector2(128, 128), star?.size);
        Assert.Same(star, Helpers.Create<Sprite>("ui/icons/star"));
        Assert.Null(Helpers.Create<Sprite>("audio/thud1"));
        Assert.Contains(Errors, m => m.StartsWith("Cannot locate audio/thud1", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTemplateCache_IsForgottenAtAReset()
    {
        Helpers.ResourceLoad("ui/Later");
        Resources.RegisterTemplate("ui/Later", () => new SceneObject("Later"));
        Assert.Null(Helpers.Create("ui/Later"));
        Helpers.ResetStatics();
        Assert.Equal("Later", Helpers.Create("ui/Later")?.name);
    }
}
