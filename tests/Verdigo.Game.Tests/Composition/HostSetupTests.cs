using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Verdigo.Engine;

namespace Verdigo.Tests.Composition;

/// <summary>
/// The host sets the screen, the input and the platform's facts; game code only reads them. These tests fail when
/// a host control becomes settable from the game assembly.
/// </summary>
[Collection("Game")]
public sealed class HostSetupTests
{
    /// <summary>What the game asks of the host rather than what the host tells the game.</summary>
    private static readonly string[] _GameRequests = [nameof(Platform.targetFrameRate), nameof(Platform.vSyncCount)];

    [Theory]
    [InlineData(typeof(Screen))]
    [InlineData(typeof(Input))]
    [InlineData(typeof(Platform))]
    public void AHostControlledType_HasNoPublicWay_ToChangeIt(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var setters = type.GetProperties(flags)
            .Where(p => p.SetMethod is { IsPublic: true } && !_GameRequests.Contains(p.Name))
            .Select(p => p.Name);
        var fields = type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name);
        // Reading methods answer something; a public method that returns nothing can only change state.
        var feeds = type.GetMethods(flags).Where(m => !m.IsSpecialName && m.ReturnType == typeof(void)).Select(m => m.Name + "()");
        Assert.Empty(setters.Concat(fields).Concat(feeds));
    }

    [Fact]
    public void TheGameAssembly_ReferencesNoHostControl_AndSeesNoEngineInternals()
    {
        var game = typeof(Game).Assembly;
        using var pe = new PEReader(File.OpenRead(game.Location));
        var md = pe.GetMetadataReader();
        var referenced = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Select(t => md.GetString(t.Namespace) + "." + md.GetString(t.Name)).ToHashSet();
        Assert.Contains(typeof(Screen).FullName!, referenced); // the reader sees the engine's types at all
        Assert.DoesNotContain(typeof(HostControls).FullName!, referenced);

        var friends = typeof(Screen).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain(game.GetName().Name, friends);
    }

    [Fact]
    public void TheGameScene_KeepsEverySettingOfItsHost()
    {
        using var dir = new TempFolder();
        var options = new HeadlessOptions
        {
            DataDir = dir.Path,
            ScreenWidth = 600,
            ScreenHeight = 1300,
            SafeArea = new SafeAreaInsets(1, 60, 2, 40),
            TouchInput = false,
            Authoring = true,
            Reachability = NetworkReachability.NotReachable,
            TimeZoneBaseOffset = TimeSpan.FromHours(9),
            StartUtc = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc),
            FrameTime = 0.05,
        };
        using var host = GameScene.Headless(options);
        Assert.Equal((600, 1300), (Screen.width, Screen.height));
        Assert.Equal(options.SafeArea, Screen.safeAreaInsets);
        Assert.False(Input.touchSupported);
        Assert.True(Platform.authoring);
        Assert.Equal(NetworkReachability.NotReachable, Platform.internetReachability);
        Assert.Equal(TimeSpan.FromHours(9), Platform.timeZoneBaseOffset);
        Assert.Equal(Path.GetFullPath(dir.Path), Platform.persistentDataPath);
        Assert.Equal(options.StartUtc, Time.Clock.UtcNow);
        host.Frame();
        Assert.Equal(0.05, Time.timeAsDouble, 6);
        Assert.NotNull(Game.Singleton); // the game's own scene, since the options name none
    }
}
