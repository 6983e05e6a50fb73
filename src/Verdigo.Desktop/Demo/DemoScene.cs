using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>
/// A scene for people that shows the engine's pieces at work: coloured shapes on a ground plane, with the red
/// one on the left and the blue one on the right of a camera that looks along +Z.
/// </summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.transform.position = new Vector3(0, 6, -10);
        cameraObject.transform.LookAt(new Vector3(0, 0.5f, 2));
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;

        var light = new SceneObject("Directional Light");
        light.transform.localEulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<Light>();

        Shape("Ground", MeshShape.Plane, new Vector3(0, 0, 5), new Vector3(30, 1, 40), new Color(0.80f, 0.84f, 0.78f));
        Shape("Red Box", MeshShape.Box, new Vector3(-3, 0.75f, 2), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.90f, 0.22f, 0.20f));
        Shape("Blue Sphere", MeshShape.Sphere, new Vector3(3, 1f, 2), new Vector3(2f, 2f, 2f), new Color(0.20f, 0.42f, 0.92f));
        Shape("Yellow Cylinder", MeshShape.Cylinder, new Vector3(0, 1f, 6), new Vector3(1.2f, 2f, 1.2f), new Color(0.96f, 0.78f, 0.20f));
        Shape("Green Capsule", MeshShape.Capsule, new Vector3(0, 1f, 0), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.25f, 0.72f, 0.38f));
    }

    private static void Shape(string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
    }
}
