using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

// The engine's clock, not the tests' Time namespace.
using Time = Verdigo.Engine.Time;

/// <summary>A fresh engine per test with helpers to build colliders and run whole physics steps.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    /// <summary>Runs 60 Hz frames until <paramref name="count"/> more fixed steps have run.</summary>
    protected void Steps(int count)
    {
        var until = Time.fixedTime + count * Time.FixedStep - 1e-4f;
        while (Time.fixedTime < until) Frame();
    }

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    protected static Rigidbody Body(SceneObject o, bool kinematic)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return rb;
    }
}
