using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersFindByPathTests : IDisposable
{
    private readonly HeadlessHost _host = GameScene.Headless(new HeadlessOptions { BuildScene = BuildTree });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Root: Hidden(A: D) inactive, A(B: C), A(D: E), Other. The first A has no D; the hidden one does but is
    /// inactive, so "?/A/D" must reach the second A.
    /// </summary>
    private static void BuildTree()
    {
        var root = new SceneObject("Root");
        var hidden = Child(root, "Hidden");
        Child(Child(hidden, "A"), "D");
        hidden.SetActive(false);
        Child(Child(Child(root, "A"), "B"), "C");
        Child(Child(Child(root, "A"), "D"), "E");
        Child(root, "Other");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    private static string? PathOf(SceneObject? o)
    {
        if (o is null) return null;
        var names = new List<string>();
        for (var t = o.transform; t is not null; t = t.parent) names.Insert(0, t.sceneObject.name + "#" + t.GetSiblingIndex());
        return string.Join("/", names);
    }

    [Theory]
    [InlineData("@Root/1/B", "Root#0/A#1/B#0")]
    [InlineData("@Root/A/B/0", "Root#0/A#1/B#0/C#0")]
    [InlineData("@Root/2", "Root#0/A#2")]
    [InlineData("@Root/Hidden/A", "Root#0/Hidden#0/A#0")]
    [InlineData("@Root", "Root#0")]
    [InlineData("@Root/9", null)]
    [InlineData("@Root/-1", null)]
    [InlineData("@Root/Nobody/0", null)]
    [InlineData("@Nobody/0", null)]
    [InlineData("?/A/D", "Root#0/A#2/D#0")]
    [InlineData("?/A/D/E", "Root#0/A#2/D#0/E#0")]
    [InlineData("?/B/C", "Root#0/A#1/B#0/C#0")]
    [InlineData("?/Root/Other", "Root#0/Other#3")]
    [InlineData("?/A", "Root#0/A#1")]
    [InlineData("?/A/C", null)]
    [InlineData("?/Nobody/C", null)]
    [InlineData("Root/A/B/C", "Root#0/A#1/B#0/C#0")]
    [InlineData("E", "Root#0/A#2/D#0/E#0")]
    [InlineData("Hidden", null)]
    public void findByPath_ReadsTheIndexedThePartialAndThePlainForms(string path, string? expected)
    {
        Assert.Equal(expected, PathOf(Helpers.findByPath(path)));
    }

    [Fact]
    public void findByPath_IndexedForm_LogsEachFurtherSegment()
    {
        Helpers.findByPath("@Root/1/B");
        Assert.Equal(["1", "B"], _host.Messages(LogType.Log).TakeLast(2));
    }

    [Fact]
    public void findByPath_PartialForm_WithoutRoot_FindsNothing()
    {
        SceneObject.DestroyImmediate(Scene.Find("Root"));
        Assert.Null(Helpers.findByPath("?/A/D"));
        Assert.False(Helpers.isPatialPath("@Root/A"));
        Assert.True(Helpers.isPatialPath("?/A/D"));
    }
}
