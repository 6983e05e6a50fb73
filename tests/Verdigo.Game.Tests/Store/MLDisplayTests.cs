using Verdigo.Engine;
using Verdigo.Tests.UI;

namespace Verdigo.Tests.Store;

[Collection("Game")]
public sealed class MLDisplayTests : IDisposable
{
    private static string Cell(string column, int amount) =>
        "{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"" + column + "\",\"operator\":\"+=\",\"target\":" + amount + "}";

    private static readonly string _Reward = "[" + Cell("coins", 100) + "," + Cell("gems", 5) + ",{\"type\":\"row\",\"amount\":3}]";

    private readonly UiKit _kit = new();
    private readonly MLDisplay _display;

    public MLDisplayTests()
    {
        Bag.Declare();
        var holder = new SceneObject("Display", new RectTransform());
        holder.transform.SetParent(_kit.root, false);
        _display = holder.AddComponent<MLDisplay>();
        _display._tokenTemplate = new Template("chicklet", () => new SceneObject("chicklet").AddComponent<Recorder>().sceneObject);
    }

    public void Dispose() => _kit.Dispose();

    private TabuloMLNode Rule(string ml) => TabuloML.Make(ml, Tabulo.Get<Bag>("reward"));

    private IEnumerable<Recorder> Chicklets => _display.tokens.Select(t => t.GetComponent<Recorder>()!);

    [Fact]
    public void EachLeafGetsAChickletInOrder_AgainWithoutClearingAppends()
    {
        var rule = Rule(_Reward);
        _display.display(rule, true);
        Assert.Equal(rule.tokens, Chicklets.Select(c => (TabuloML?)c.token));
        Assert.All(_display.tokens, t => Assert.Same(_display.transform, t.transform.parent));

        _display.display(rule, false);
        Assert.Equal(6, _display.tokens.Count);
        var first = _display.tokens[0];
        _display.display(rule.tokens[1], true);
        _kit.host.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Same(rule.tokens[1], Assert.Single(Chicklets).token);
    }

    [Fact]
    public void NestedRulesAreFlattened()
    {
        var outer = Rule("[" + Cell("coins", 1) + "]");
        var inner = Rule("[" + Cell("gems", 2) + "," + Cell("keys", 3) + "]");
        outer.tokens.Add(inner);
        _display.display(outer);
        Assert.Equal(["coins", "gems", "keys"], Chicklets.Select(c => ((TabuloMLLeafCell)c.token!).column));
    }

    [Fact]
    public void ATransition_ReachesEveryChicklet_WithTheCallbackOnTheLastOnly()
    {
        _display.display(Rule(_Reward));
        var done = 0;
        _display.aToB(() => done++, 0.5f, 1f);
        Assert.Equal([false, false, true], Chicklets.Select(c => c.callback is not null));
        Assert.All(Chicklets, c => Assert.Equal((0.5f, 1f), c.args));
        Chicklets.Last().callback!();
        Assert.Equal(1, done);

        _display.clear();
        _display.aToB(() => done++, 0.5f, 1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void OurChicklet_ShowsTheCurrencyIconAndAmount_AndCountsUpToIt()
    {
        MLRewardChicklet.RegisterTemplate();
        _display._tokenTemplate = Helpers.ResourceLoad(MLRewardChicklet.Path);
        _display.display(Rule(_Reward));
        _kit.host.Frame();
        var chicklets = _display.tokens.Select(t => t.GetComponent<MLRewardChicklet>()!).ToList();
        Assert.Equal("ui/icons/coins", chicklets[0]._icon.texturePath);
        Assert.Equal(MLRewardChicklet.FallbackIcon, chicklets[1]._icon.texturePath);
        Assert.Equal("100", chicklets[0]._amount._text!.text);
        Assert.Equal("3", chicklets[2]._amount._text!.text);
        Assert.Empty(_kit.host.Messages(LogType.Error));

        var done = 0;
        _display.aToB(() => done++, 1f, 10f);
        _kit.host.Step(0.3);
        var midway = chicklets[0]._amount.value;
        Assert.InRange(midway, 10, 90);
        Assert.Equal(0, midway % 10);
        _kit.host.Step(0.8);
        Assert.Equal(1, done);
        Assert.Equal("100", chicklets[0]._amount._text!.text);
    }

    private sealed class Recorder : Component, MLDisplay.IMLDisplayChicklet
    {
        public TabuloMLLeaf? token;
        public Action? callback;
        public (float, float) args;

        public void setToken(TabuloMLLeaf? leaf) => token = leaf;

        public void aToB(Action? cb, float duration, float increment)
        {
            callback = cb;
            args = (duration, increment);
        }
    }
}
