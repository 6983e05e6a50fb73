using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Verdigo.Generators.Tests;

/// <summary>The generator's registration of [StaticReset] methods, run on small assemblies of test code.</summary>
public class StaticResetGeneratorTests
{
    [Fact]
    public void EveryMarkedMethod_IsRegistered_WithItsOrderAndReflectionName_InCodeThatCompiles()
    {
        var (generated, diagnostics) = Generate("""
            using Verdigo.Engine;
            namespace Shop;
            public static class Till
            {
                [StaticReset(Order = -1)] internal static void Reset() { }
                internal static class Drawer
                {
                    [StaticReset] public static void Clear() { }
                }
            }
            public class Plain { public static void NotMarked() { } }
            """);
        Assert.Empty(diagnostics);
        Assert.Contains("typeof(global::Shop.Till), \"Shop.Till\", \"Reset\", -1, static () => global::Shop.Till.Reset()", generated);
        Assert.Contains("typeof(global::Shop.Till.Drawer), \"Shop.Till+Drawer\", \"Clear\", 0, static () => global::Shop.Till.Drawer.Clear()", generated);
        Assert.DoesNotContain("NotMarked", generated);
        Assert.Contains("StaticState.Register(\"Sample\",", generated);
    }

    [Theory]
    [InlineData("public static class S { [StaticReset] private static void R() { } }", "S.R is marked [StaticReset] but is not internal or public")]
    [InlineData("public class S { [StaticReset] internal void R() { } }", "S.R is marked [StaticReset] but is not static")]
    [InlineData("public static class S { [StaticReset] internal static void R(int n) { } }", "S.R is marked [StaticReset] but takes parameters")]
    [InlineData("public static class S { [StaticReset] internal static void R<T>() { } }", "S.R is marked [StaticReset] but is generic")]
    [InlineData("public static class S<T> { [StaticReset] internal static void R() { } }", "S`1.R is marked [StaticReset] but is declared in the generic type S")]
    [InlineData("public static class O { private static class S { [StaticReset] internal static void R() { } } }", "O+S.R is marked [StaticReset] but is declared in S, which is not internal or public")]
    public void AMarkedMethodTheRegistrationCannotCall_IsACompileError(string code, string message)
    {
        var (generated, diagnostics) = Generate("using Verdigo.Engine;\n" + code);
        var error = Assert.Single(diagnostics);
        Assert.Equal(("VERDIGO001", DiagnosticSeverity.Error), (error.Id, error.Severity));
        Assert.Equal(message, error.GetMessage());
        Assert.Equal("", generated);
    }

    /// <summary>Runs the generator on one source file; the generated text and every error of the result.</summary>
    private static (string Generated, ImmutableArray<Diagnostic> Diagnostics) Generate(string source)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Verdigo.Engine.StaticState).Assembly.Location));
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var driver = CSharpGeneratorDriver.Create(new StaticResetGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        var generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        var errors = generatorDiagnostics.AddRange(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        return (generated, errors);
    }
}
