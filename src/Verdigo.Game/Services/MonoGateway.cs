using Verdigo.Engine;

namespace Verdigo;

/// <summary>Sits on the "API Gateway" object and tells the gateway when the object is destroyed.</summary>
public sealed class MonoGateway : Component
{
    public Action? onDestroy;

    protected override void OnDestroy() => onDestroy?.Invoke();
}
