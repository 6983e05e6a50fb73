using System.Numerics;

namespace Verdigo.Engine.Tests.Models;

[Collection("Engine")]
public sealed class ModelFileTests : EngineFixture
{
    private sealed class Marked : Component;

    private string WriteModel(string name, string json)
    {
        var root = Path.Combine(Host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "models"));
        File.WriteAllText(Path.Combine(root, "models", name + ".json"), json);
        Resources.contentRoot = root;
        return "models/" + name;
    }

    [Fact]
    public void ModelFile_BuildsPartsWithArtCollidersMarkersAndRootComponents()
    {
        ModelFile.RegisterComponent<Marked>("Marked");
        var path = WriteModel("spinner", """
            { "components": ["Marked", "Nope"],
              "parts": [
                { "name": "Base", "shape": "Cylinder", "size": [1, 0.4, 1], "position": [0, 0.2, 0], "color": "#3366CC", "collider": true },
                { "name": "Pivot", "marker": "pivot", "children": [
                  { "name": "Rotator", "marker": "rotator", "children": [
                    { "name": "Blade", "shape": "Box", "size": [4, 0.5, 0.3], "position": [0, 0.25, 0], "rotation": [0, 90, 0], "collider": true, "trigger": true }
                  ] }
                ] }
              ] }
            """);
        var obj = Resources.LoadTemplate(path)!.Instantiate();
        Assert.Equal("spinner", obj.name);
        Assert.NotNull(obj.GetComponent<Marked>());
        Assert.Contains(Host.Logs, l => l.type == LogType.Warning && l.message.Contains("unknown component Nope"));

        var baseRenderer = obj.transform.Find("Base")!.sceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Cylinder, baseRenderer.shape);
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f), baseRenderer.color);
        // A squat cylinder collides as a box of its size.
        Assert.Equal(new Vector3(1, 0.4f, 1), obj.transform.Find("Base")!.sceneObject.GetComponent<BoxCollider>()!.size);

        var rotator = ModelMarker.Find(obj, "rotator")!;
        Assert.Same(obj.transform.Find("Pivot/Rotator"), rotator);
        Assert.Same(obj.transform.Find("Pivot"), ModelMarker.Find(obj, "pivot"));
        var blade = rotator.Find("Blade")!;
        var bladeCollider = blade.sceneObject.GetComponent<BoxCollider>()!;
        Assert.True(bladeCollider.isTrigger);
        Assert.Equal(90f, blade.localEulerAngles.Y, 3);
        Assert.Equal(0.25f, blade.localPosition.Y, 5);
    }

    [Fact]
    public void MissingOrBrokenModels_YieldNone()
    {
        var broken = WriteModel("broken", "{ \"parts\": [ ");
        Assert.Null(Resources.LoadTemplate(broken));
        Assert.Contains(Host.Logs, l => l.type == LogType.Error && l.message.StartsWith("Model models/broken is not valid JSON"));
        var notModel = WriteModel("level", "{ \"obstacles\": [] }");
        Assert.Null(Resources.LoadTemplate(notModel));
        Assert.Null(Resources.LoadTemplate("models/none"));
        Assert.Null(Resources.LoadTemplate("../models/broken"));
    }
}
