namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>Records the trigger hooks its object receives, as "Enter:other" and "Exit:other".</summary>
public sealed class ContactLog : Component
{
    public List<string> Calls { get; } = new();

    public Action<Collider>? OnEnter { get; set; }

    public int Enters(string other) => Calls.Count(c => c == "Enter:" + other);

    public int Exits(string other) => Calls.Count(c => c == "Exit:" + other);

    protected override void OnTriggerEnter(Collider other)
    {
        Calls.Add("Enter:" + other.name);
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => Calls.Add("Exit:" + other.name);
}
