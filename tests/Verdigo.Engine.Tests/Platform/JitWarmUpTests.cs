using System.Reflection;

namespace Verdigo.Engine.Tests.PlatformTests;

public sealed class JitWarmUpTests
{
    /// <summary>Once per process: the first start prepares the assemblies' methods in the background, a second start adds nothing.</summary>
    [Fact]
    public void Start_PreparesTheMethodsOfTheAssemblies_OnceOnItsOwnThread()
    {
        JitWarmUp.Start(typeof(JitWarmUpTests).Assembly);
        Assert.True(JitWarmUp.Wait(TimeSpan.FromMinutes(2)), "the warm-up ends");
        Assert.True(JitWarmUp.Done);
        var prepared = JitWarmUp.Result.Methods;
        // At least one method for every method-bearing type of the engine alone.
        var engineTypes = typeof(Runtime).Assembly.GetTypes().Count(t => !t.ContainsGenericParameters && t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Any(m => !m.IsAbstract));
        Assert.True(prepared > engineTypes, "prepared " + prepared + " methods for " + engineTypes + " engine types with code");

        JitWarmUp.Start(typeof(JitWarmUpTests).Assembly);
        Assert.True(JitWarmUp.Wait(TimeSpan.FromSeconds(1)));
        Assert.Equal(prepared, JitWarmUp.Result.Methods);
    }
}
