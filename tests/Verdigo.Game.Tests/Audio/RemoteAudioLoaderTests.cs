using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Verdigo.Backend;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.Audio;

/// <summary>
/// The loader against the real development back end on loopback, serving a folder of audio files, and against a
/// raw socket server for the misbehaviours the back end never shows (a hang, an endless body).
/// </summary>
[Collection("Game")]
public sealed class RemoteAudioLoaderTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private BackendServer _server = null!;

    private string AudioDir => Path.Combine(_folder.Path, "audio");

    private string Url(string name) => new Uri(_server.Address, AudioFiles.PathPrefix + name).ToString();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(AudioDir);
        File.Copy(Path.Combine(TestContent.Root, "audio", "music", "gameplay2.ogg"), Path.Combine(AudioDir, "theme.ogg"));
        File.WriteAllBytes(Path.Combine(AudioDir, "noise.ogg"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        File.WriteAllBytes(Path.Combine(AudioDir, "huge.ogg"), new byte[3 * 1024 * 1024]);
        _server = await BackendServer.StartAsync(new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            TypeDataPath = Path.Combine(TestContent.Root, "typeData.json"),
            Database = Path.Combine(_folder.Path, "backend.db"),
            AudioFolder = AudioDir,
            MinimumLogLevel = LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>Runs frames (with a little wall-clock time for the worker threads) until the condition holds.</summary>
    private static void Pump(Play play, Func<bool> done, double seconds = 20)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed.TotalSeconds < seconds)
        {
            play.host.Frame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "expected an answer within " + seconds + " s");
    }

    private sealed class Answers
    {
        public readonly List<(int who, AudioClip? clip)> got = new();

        public Action<AudioClip?> For(int who) => clip => got.Add((who, clip));
    }

    [Fact]
    public void TwoRequestsForOneAddress_ShareOneDownload_AreAnsweredInOrder_AndALaterOneAtOnceFromMemory()
    {
        using var play = new Play();
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), Url("theme.ogg"), false, 0);
        RemoteAudioLoader.LoadClip(a.For(2), Url("theme.ogg"), false, 0);
        Assert.Equal(1, RemoteAudioLoader.LoadsStarted);
        Pump(play, () => a.got.Count == 2);
        Assert.Equal([1, 2], a.got.Select(g => g.who));
        var clip = a.got[0].clip!;
        Assert.Same(clip, a.got[1].clip);
        Assert.Equal(70, clip.length, 1);
        RemoteAudioLoader.LoadClip(a.For(3), Url("theme.ogg"), false, 0);
        Assert.Equal((3, clip), a.got[2]);
        Assert.Equal(1, RemoteAudioLoader.LoadsStarted);
        Assert.NotNull(Scene.Find("Audio Loader")?.GetComponent<RemoteAudioLoader.AudioLoadAssistant>());
    }

    [Fact]
    public void ANumericPath_IsTheAddressInThatSettingsRow_AndAnAddressIsUsedAsGiven()
    {
        using var play = new Play();
        TypeSelect.Select("settings", 101)!["value"] = Url("theme.ogg");
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), "101", false, 0);
        Pump(play, () => a.got.Count == 1);
        Assert.NotNull(a.got[0].clip);
        RemoteAudioLoader.LoadClip(a.For(2), Url("theme.ogg"), false, 0);
        Assert.Same(a.got[0].clip, a.got[1].clip);
        Assert.Equal(1, RemoteAudioLoader.LoadsStarted);
    }

    [Fact]
    public void AMusicTrackWhoseSettingsRowHoldsAnAddress_PlaysTheDownload_CachedOnDisk()
    {
        using var play = new Play();
        TypeSelect.Select("settings", 100)!["value"] = Url("theme.ogg");
        Pump(play, () => MusicPlayer.IsPlaying);
        Assert.Equal("theme", MusicPlayer.Singleton!.source!.clip!.name);
        Assert.True(File.Exists(RemoteAudioLoader.CacheFile(Url("theme.ogg"))), "the track's download is kept for 7 days");
    }

    [Fact]
    public void AMusicTrackWhoseDownloadFails_PlaysItsBuiltInClip()
    {
        using var play = new Play();
        TypeSelect.Select("settings", 100)!["value"] = Url("missing.ogg");
        Pump(play, () => MusicPlayer.IsPlaying);
        Assert.Equal("gameplay1", MusicPlayer.Singleton!.source!.clip!.name);
    }

    [Fact]
    public void ADownloadIsCachedOnDisk_UsedFor7Days_ThenFetchedAgainAndRewritten()
    {
        using var data = new TempFolder();
        var url = Url("theme.ogg");
        var file = Path.Combine(data.Path, RemoteAudioLoader.CacheFolder, Helpers.MD5(url));
        using (var play = new Play(options: new HeadlessOptions { DataDir = data.Path }))
        {
            var a = new Answers();
            RemoteAudioLoader.LoadClip(a.For(1), url, true, 604800);
            Pump(play, () => a.got.Count == 1 && File.Exists(file));
            Assert.Equal(File.ReadAllBytes(Path.Combine(AudioDir, "theme.ogg")), File.ReadAllBytes(file));
        }
        // A cache exactly 7 days old is still used: the server is not asked, even when it has gone.
        foreach (var (age, fromCache) in new[] { (604800, true), (604801, false) })
        {
            using var play = new Play(options: new HeadlessOptions { DataDir = data.Path });
            File.SetLastWriteTimeUtc(file, Time.Clock.UtcNow - TimeSpan.FromSeconds(age));
            File.WriteAllBytes(Path.Combine(AudioDir, "theme.ogg"), File.ReadAllBytes(file));
            var a = new Answers();
            var before = File.GetLastWriteTimeUtc(file);
            RemoteAudioLoader.LoadClip(a.For(1), url, true, 604800);
            Pump(play, () => a.got.Count == 1);
            Assert.NotNull(a.got[0].clip);
            if (fromCache) Assert.Equal(before, File.GetLastWriteTimeUtc(file));
            else Assert.True(File.GetLastWriteTimeUtc(file) > before, "a stale cache file is written again, which makes it young");
        }
    }

    private static string Damaged(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name);

    [Theory]
    [InlineData("OggS but not really")]
    [InlineData("damaged-gameplay1.ogg")]
    public void AMusicTrackWhoseCachedFileIsDamaged_PlaysItsBuiltInClip_WithOneWarning_AndTheFileIsDeleted(string damage)
    {
        using var data = new TempFolder();
        var url = Url("theme.ogg");
        var cache = Path.Combine(data.Path, RemoteAudioLoader.CacheFolder);
        Directory.CreateDirectory(cache);
        var file = Path.Combine(cache, Helpers.MD5(url));
        File.WriteAllBytes(file, damage.EndsWith(".ogg", StringComparison.Ordinal) ? File.ReadAllBytes(Damaged(damage)) : System.Text.Encoding.ASCII.GetBytes(damage));
        using var play = new Play(options: new HeadlessOptions { DataDir = data.Path });
        TypeSelect.Select("settings", 100)!["value"] = url;
        Pump(play, () => MusicPlayer.IsPlaying);
        Assert.Equal("gameplay1", MusicPlayer.Singleton!.source!.clip!.name);
        Assert.False(File.Exists(file), "the damaged file is deleted, so the next run downloads the track afresh");
        var warning = Assert.Single(play.host.Messages(LogType.Warning), m => m.StartsWith("Remote audio ", StringComparison.Ordinal));
        Assert.StartsWith("Remote audio " + url + " not loaded: the cached file is damaged and was deleted (", warning);
        Assert.Equal(1, RemoteAudioLoader.LoadsStarted);
    }

    [Fact]
    public void AMusicTrackWhoseServerSendsADamagedFile_PlaysItsBuiltInClip_AndCachesNothing()
    {
        File.Copy(Damaged("damaged-gameplay2.ogg"), Path.Combine(AudioDir, "damaged.ogg"));
        using var play = new Play();
        TypeSelect.Select("settings", 100)!["value"] = Url("damaged.ogg");
        Pump(play, () => MusicPlayer.IsPlaying);
        Assert.Equal("gameplay1", MusicPlayer.Singleton!.source!.clip!.name);
        Assert.Contains("Remote audio " + Url("damaged.ogg") + " not loaded: not an audio file", play.host.Messages(LogType.Warning));
        Assert.False(File.Exists(RemoteAudioLoader.CacheFile(Url("damaged.ogg"))), "nothing is cached for a damaged file");
    }

    [Fact]
    public void ARetryFromAFailuresCallback_IsANewLoad_NotAnAnswerInTheSameLoop()
    {
        using var play = new Play();
        var a = new Answers();
        var retried = false;
        RemoteAudioLoader.LoadClip(clip =>
        {
            a.got.Add((1, clip));
            if (retried) return;
            retried = true;
            RemoteAudioLoader.LoadClip(a.For(2), Url("missing.ogg"), false, 0);
        }, Url("missing.ogg"), false, 0);
        Pump(play, () => a.got.Count >= 1);
        Assert.Equal([(1, (AudioClip?)null)], a.got);
        Assert.Equal(2, RemoteAudioLoader.LoadsStarted);
        Pump(play, () => a.got.Count == 2);
        Assert.Equal((2, (AudioClip?)null), a.got[1]);
    }

    [Theory]
    [InlineData("missing.ogg", "status 404")]
    [InlineData("noise.ogg", "not an audio file")]
    [InlineData("huge.ogg", "larger than 1048576 bytes")]
    public void AFailedDownload_AnswersEveryWaiterWithNone_CachesNothing_AndALaterRequestTriesAgain(string name, string reason)
    {
        using var play = new Play();
        RemoteAudioLoader.MaxBytes = 1024 * 1024;
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), Url(name), true, 604800);
        RemoteAudioLoader.LoadClip(a.For(2), Url(name), true, 604800);
        Pump(play, () => a.got.Count == 2);
        Assert.Equal([(1, (AudioClip?)null), (2, null)], a.got);
        Assert.Contains(play.host.Messages(LogType.Warning), m => m == "Remote audio " + Url(name) + " not loaded: " + reason);
        Assert.False(File.Exists(RemoteAudioLoader.CacheFile(Url(name))), "nothing is cached for a failure");
        RemoteAudioLoader.LoadClip(a.For(3), Url(name), true, 604800);
        Assert.Equal(2, RemoteAudioLoader.LoadsStarted);
        Pump(play, () => a.got.Count == 3);
    }

    [Theory]
    [InlineData("http://music.example/theme.ogg")]
    [InlineData("ftp://127.0.0.1/theme.ogg")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user:secret@music.example/theme.ogg")]
    [InlineData("")]
    public void AnAddressOutsideTheSafeForms_IsNotFetched(string address)
    {
        using var play = new Play();
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), address, false, 0);
        Assert.Equal([(1, (AudioClip?)null)], a.got);
        Assert.Equal(0, RemoteAudioLoader.LoadsStarted);
    }

    [Fact]
    public void AServerThatHangs_OrSendsForever_IsGivenUpOn_WithMemoryBounded()
    {
        using var play = new Play();
        RemoteAudioLoader.TimeoutSeconds = 1;
        RemoteAudioLoader.MaxBytes = 1024 * 1024;
        using var hang = new RawServer(endless: false);
        using var endless = new RawServer(endless: true);
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), hang.Url, false, 0);
        RemoteAudioLoader.LoadClip(a.For(2), endless.Url, false, 0);
        Pump(play, () => a.got.Count == 2, 10);
        Assert.All(a.got, g => Assert.Null(g.clip));
        Assert.Contains(play.host.Messages(LogType.Warning), m => m == "Remote audio " + hang.Url + " not loaded: no answer in time");
        Assert.Contains(play.host.Messages(LogType.Warning), m => m == "Remote audio " + endless.Url + " not loaded: larger than 1048576 bytes");
    }

    [Fact]
    public void AnUnwritableCacheFolder_PlaysFromMemory_WithOneWarning()
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, RemoteAudioLoader.CacheFolder), "a file where the folder should be");
        using var play = new Play(options: new HeadlessOptions { DataDir = data.Path });
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(1), Url("theme.ogg"), true, 604800);
        RemoteAudioLoader.LoadClip(a.For(2), Url("noise.ogg"), true, 604800);
        Pump(play, () => a.got.Count == 2);
        Assert.NotNull(a.got.Single(g => g.who == 1).clip);
        Assert.Single(play.host.Messages(LogType.Warning), m => m.StartsWith("The audio cache folder cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheBackEnd_ServesOnlyPlainAudioFileNamesOfItsFolder()
    {
        File.WriteAllText(Path.Combine(_folder.Path, "secret.ogg"), "outside the folder");
        using var client = new HttpClient();
        using var ok = await client.GetAsync(Url("theme.ogg"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("audio/ogg", ok.Content.Headers.ContentType!.MediaType);
        // Links are followed to their real paths: one out of the folder is refused, one within it served.
        File.CreateSymbolicLink(Path.Combine(AudioDir, "passwd.ogg"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(AudioDir, "secret-link.ogg"), Path.Combine(_folder.Path, "secret.ogg"));
        Directory.CreateDirectory(Path.Combine(_folder.Path, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(_folder.Path, "elsewhere", "hop.ogg"), "/etc/passwd");
        File.CreateSymbolicLink(Path.Combine(AudioDir, "two-hops.ogg"), Path.Combine(_folder.Path, "elsewhere", "hop.ogg"));
        File.CreateSymbolicLink(Path.Combine(AudioDir, "alias.ogg"), "theme.ogg");
        using (var alias = await client.GetAsync(Url("alias.ogg")))
        {
            Assert.Equal(HttpStatusCode.OK, alias.StatusCode);
        }
        foreach (var bad in new[] { "..%2Fsecret.ogg", "backend.db", "%2E%2E/secret.ogg", ".hidden.ogg", "passwd.ogg", "secret-link.ogg", "two-hops.ogg" })
        {
            using var refused = await client.GetAsync(Url(bad));
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
    }

    [Fact]
    public void Redirects_AreFollowedByHand_AtMostFive_EachCheckedBeforeItIsRequested()
    {
        using var play = new Play();
        var connected = new System.Collections.Concurrent.ConcurrentBag<string>();
        RemoteAudioLoader.Client = RemoteAudioLoader.NewClient(async (context, cancel) =>
        {
            // Every connection the loader opens is seen here before a byte is sent.
            connected.Add(context.DnsEndPoint.Host);
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        });
        using var redirects = new RedirectServer(path => path switch
        {
            "/away.ogg" => "http://music.example/theme.ogg",
            "/hop0.ogg" => Url("theme.ogg"),
            _ => "/hop" + (int.Parse(path[4..^4]) - 1) + ".ogg",
        });
        var a = new Answers();
        RemoteAudioLoader.LoadClip(a.For(5), redirects.Url("/hop4.ogg"), false, 0);
        RemoteAudioLoader.LoadClip(a.For(6), redirects.Url("/hop5.ogg"), false, 0);
        RemoteAudioLoader.LoadClip(a.For(0), redirects.Url("/away.ogg"), false, 0);
        Pump(play, () => a.got.Count == 3);

        Assert.NotNull(a.got.Single(g => g.who == 5).clip);
        Assert.Null(a.got.Single(g => g.who == 6).clip);
        Assert.Null(a.got.Single(g => g.who == 0).clip);
        Assert.DoesNotContain("music.example", connected);
        var warnings = play.host.Messages(LogType.Warning);
        Assert.Contains("Remote audio " + redirects.Url("/hop5.ogg") + " not loaded: more than 5 redirects", warnings);
        Assert.Contains("Remote audio " + redirects.Url("/away.ogg") + " not loaded: redirected to an address that is not allowed: http://music.example/theme.ogg", warnings);
    }

    /// <summary>A loopback server that answers every request with a redirect to where <c>to(path)</c> says.</summary>
    private sealed class RedirectServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public RedirectServer(Func<string, string> to)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                    {
                        return;
                    }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            try
                            {
                                using var reader = new StreamReader(client.GetStream());
                                var path = (await reader.ReadLineAsync(_stop.Token))!.Split(' ')[1];
                                while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 }) { }
                                var answer = "HTTP/1.1 302 Found\r\nLocation: " + to(path) + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                                await client.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer), _stop.Token);
                            }
                            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or NullReferenceException)
                            {
                            }
                        }
                    });
                }
            });
        }

        public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>A loopback server that answers nothing (a hang), or a never-ending body.</summary>
    private sealed class RawServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public RawServer(bool endless)
        {
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/track.ogg";
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    // The request's first bytes are enough to know it came.
                    _ = await stream.ReadAtLeastAsync(new byte[4096], 1, false, _stop.Token);
                    if (!endless)
                    {
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: audio/ogg\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                    var chunk = new byte[65536];
                    while (!_stop.IsCancellationRequested) await stream.WriteAsync(chunk, _stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
