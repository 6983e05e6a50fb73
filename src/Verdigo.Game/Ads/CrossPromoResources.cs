using Verdigo.Engine;

namespace Verdigo;

/// <summary>Registers the cross-promotion panel's resource with the engine.</summary>
public static class CrossPromoResources
{
    public static void Register() => Resources.RegisterTemplate(UICrossPromo.ResourcePath, UICrossPromoResource.Build);
}
