namespace Verdigo.Backend.Tests;

public sealed class BackendOptionsTests
{
    [Fact]
    public void Options_AreReadFromTheCommandLine()
    {
        var o = BackendOptions.Parse(["--urls", "http://127.0.0.1:0;http://[::1]:0", "--type-data", "td.json", "--db", ":memory:", "--keep-alive", "2.5", "--retain-days", "30"]);

        Assert.Equal(["http://127.0.0.1:0", "http://[::1]:0"], o.Urls);
        Assert.Equal(Path.GetFullPath("td.json"), o.TypeDataPath);
        Assert.Equal(":memory:", o.Database);
        Assert.Equal(TimeSpan.FromSeconds(2.5), o.KeepAliveInterval);
        Assert.Equal(30, o.RetainDays);
    }

    [Fact]
    public void Defaults_ListenOnLoopback_AndKeepTheDatabaseInAUserDataFolder()
    {
        var o = BackendOptions.Parse([]);

        Assert.Equal(["http://127.0.0.1:5080"], o.Urls);
        Assert.EndsWith(Path.Combine("Verdigo.Backend", "backend.db"), o.Database);
        Assert.Equal(TimeSpan.FromSeconds(30), o.KeepAliveInterval);
        Assert.Null(o.RetainDays);
    }

    [Theory]
    [InlineData("Host=db.example;Database=verdigo;Username=live", true)]
    [InlineData("postgresql://live:secret@db.example:5433/verdigo", true)]
    [InlineData("events.db", false)]
    public void Db_TakesAPostgresConnectionString_AsGiven_OrAFilePath(string db, bool postgres)
    {
        var o = BackendOptions.Parse(["--db", db]);

        Assert.Equal(postgres ? db : Path.GetFullPath(db), o.Database);
        Assert.Equal(postgres, PostgresRecordStore.IsConnectionString(o.Database));
    }

    [Fact]
    public void APostgresUrl_BecomesTheSameConnectionString()
    {
        var text = PostgresRecordStore.ToConnectionString("postgresql://live:p%40ss@db.example:5433/verdigo?SSL%20Mode=Require");
        var b = new Npgsql.NpgsqlConnectionStringBuilder(text);

        Assert.Equal(("db.example", 5433, "verdigo", "live", "p@ss", Npgsql.SslMode.Require), (b.Host, b.Port, b.Database, b.Username, b.Password, b.SslMode));
    }

    [Fact]
    public void Limits_AreReadFromTheCommandLine_WithBoundsByDefault()
    {
        var o = BackendOptions.Parse(["--queue-mb", "8", "--message-limit", "event=2048", "--message-limit", "error=65536", "--max-connections", "50",
            "--messages-per-second", "20", "--allow-origin", "https://tools.example/", "--trust-proxy", "10.0.0.0/8", "--trust-proxy", "::1"]);

        Assert.Equal(8L * 1024 * 1024, o.QueueBytes);
        Assert.Equal((2048, 65536, 4096, 4096), (o.MessageLimit("event"), o.MessageLimit("error"), o.MessageLimit("session"), o.MessageLimit("nope")));
        Assert.Equal(65536, o.MaxMessageBytes);
        Assert.Equal((50, 20), (o.MaxConnections, o.MessagesPerSecond));
        Assert.Equal(["https://tools.example"], o.AllowedOrigins);
        Assert.Equal(["10.0.0.0/8", "::1"], o.TrustedProxies);

        var defaults = BackendOptions.Parse([]);
        Assert.Equal((64L * 1024 * 1024, 131072, 0, 0), (defaults.QueueBytes, defaults.MaxMessageBytes, defaults.AllowedOrigins.Count, defaults.TrustedProxies.Count));
    }

    [Theory]
    [InlineData("--port", "unknown option: --port")]
    [InlineData("--queue-mb 0", "--queue-mb needs a whole number from 1 to 1048576: 0")]
    [InlineData("--message-limit event", "--message-limit needs ROUTE=BYTES: event")]
    [InlineData("--message-limit event=2MB", "--message-limit needs a whole number from 64 to 16777216: 2MB")]
    [InlineData("--trust-proxy proxy.example", "--trust-proxy needs an address or ADDRESS/BITS: proxy.example")]
    [InlineData("--db", "--db needs a value")]
    [InlineData("--keep-alive 0", "--keep-alive needs a number of seconds above 0: 0")]
    [InlineData("--keep-alive soon", "--keep-alive needs a number of seconds above 0: soon")]
    [InlineData("--retain-days -1", "--retain-days needs a whole number of days from 0: -1")]
    [InlineData("--retain-days 1.5", "--retain-days needs a whole number of days from 0: 1.5")]
    [InlineData("--stop-grace -1", "--stop-grace needs a number of seconds above 0: -1")]
    public void BadOptions_AreRefusedWithAMessage(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => BackendOptions.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("postgresql://live:se/cret@db.example:5432/verdigo", "%2F, %23 or %3F")]
    [InlineData("postgresql://live:se#cret@db.example:5432/verdigo", "%2F, %23 or %3F")]
    [InlineData("postgresql://live:se?cret@db.example:5432/verdigo", "%2F, %23 or %3F")]
    [InlineData("postgresql://live:se@cret@db.example:5432/verdigo", "%40")]
    [InlineData("postgresql://live:12/cret@db.example/verdigo", "%2F, %23 or %3F")]
    [InlineData("Host=db.example;Password=se;cret=x;Database=verdigo", "double quotes")]
    public void APostgresStringThatDoesNotParse_IsRefusedWithOneLine_ThatNeverHoldsThePassword(string db, string hint)
    {
        var e = Assert.Throws<ArgumentException>(() => PostgresRecordStore.ToConnectionString(db));
        Assert.StartsWith("--db: the PostgreSQL connection string does not parse: ", e.Message);
        Assert.Contains(hint, e.Message);
        Assert.DoesNotContain("cret", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task TheBackEnd_StopsWithExitCode1_AndThatLine_ForAPostgresUrlThatDoesNotParse()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Verdigo.Backend.dll"), "--urls", "http://127.0.0.1:0", "--db", "postgresql://live:se/cret@127.0.0.1:1/verdigo" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
        Assert.Equal(1, process.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--db: the PostgreSQL connection string does not parse", line);
        Assert.DoesNotContain("cret", error + await output);
    }
}
