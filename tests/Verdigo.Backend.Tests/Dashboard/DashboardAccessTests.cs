using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;
using Verdigo.Backend.Dashboard;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>Who may see the dashboard: loopback without a token, the token's holders with one.</summary>
public sealed class DashboardAccessTests
{
    private const string Token = "s3cret-token";

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1:5080", DashboardVerdict.Allowed)]
    [InlineData("::1", "[::1]:5080", DashboardVerdict.Allowed)]
    [InlineData("127.0.0.1", "LOCALHOST:5080", DashboardVerdict.Allowed)]
    [InlineData("192.0.2.7", "127.0.0.1:5080", DashboardVerdict.NotAuthorised)]
    [InlineData("10.1.2.3", "localhost:5080", DashboardVerdict.NotAuthorised)]
    // A page whose own name was re-bound to 127.0.0.1 sends its own name.
    [InlineData("127.0.0.1", "attacker.example:5080", DashboardVerdict.WrongHost)]
    [InlineData("127.0.0.1", "localhost.attacker.example:5080", DashboardVerdict.WrongHost)]
    [InlineData("127.0.0.1", "localhost:6000", DashboardVerdict.WrongHost)]
    [InlineData("127.0.0.1", "localhost", DashboardVerdict.WrongHost)]
    [InlineData("127.0.0.1", "", DashboardVerdict.WrongHost)]
    // A name without a port stands for the scheme's default port, which must be the one the request came in on.
    [InlineData("127.0.0.1", "localhost", DashboardVerdict.Allowed, 80)]
    [InlineData("127.0.0.1", "localhost", DashboardVerdict.Allowed, 443, "https")]
    [InlineData("127.0.0.1", "localhost", DashboardVerdict.WrongHost, 443)]
    [InlineData("127.0.0.1", "localhost", DashboardVerdict.WrongHost, 80, "https")]
    public void Without_a_token_only_loopback_under_a_loopback_name_is_served(string remote, string host, DashboardVerdict verdict,
        int localPort = 5080, string scheme = "http")
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        context.Connection.LocalPort = localPort;
        context.Request.Scheme = scheme;
        if (host.Length > 0) context.Request.Host = new HostString(host);
        Assert.Equal(verdict, new DashboardAccess(null).Check(context));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("Bearer wrong", false)]
    [InlineData("Bearer s3cret-token", true)]
    [InlineData("Basic s3cret-token", false)]
    [InlineData("Bearer s3cret-token-and-more", false)]
    public void With_a_token_loopback_too_needs_it(string? authorization, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Loopback;
        // With a token the name does not matter: behind a proxy it is the public one.
        context.Request.Host = new HostString("live.example");
        if (authorization is not null) context.Request.Headers.Authorization = authorization;
        Assert.Equal(allowed, new DashboardAccess(Token).Allows(context));
    }

    public enum CookieCase { Right, None, Unnamed, OtherName, MadeUp, Tampered, Truncated, Extended, Ended, Expired, OtherProcess }

    [Theory]
    [InlineData(CookieCase.Right, DashboardVerdict.Allowed)]
    [InlineData(CookieCase.None, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Unnamed, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.OtherName, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.MadeUp, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Tampered, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Truncated, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Extended, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Ended, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.Expired, DashboardVerdict.NotAuthorised)]
    [InlineData(CookieCase.OtherProcess, DashboardVerdict.NotAuthorised)]
    public void With_a_token_only_a_session_cookie_this_process_issued_and_still_open_is_let_in(CookieCase kind, DashboardVerdict verdict)
    {
        var clock = new ManualClock();
        var access = new DashboardAccess(Token, clock);
        var session = access.Sessions.Start();
        // Another back end with the same token issues ids of its own, which this one never saw.
        var elsewhere = new DashboardAccess(Token, clock).Sessions.Start();
        var tampered = (session[0] == 'A' ? 'B' : 'A') + session[1..];
        var cookie = kind switch
        {
            CookieCase.Right => DashboardAccess.CookieName + "=" + session,
            CookieCase.None => null,
            CookieCase.Unnamed => session,
            CookieCase.OtherName => "verdigo_other=" + session,
            CookieCase.MadeUp => DashboardAccess.CookieName + "=made-up",
            CookieCase.Tampered => DashboardAccess.CookieName + "=" + tampered,
            CookieCase.Truncated => DashboardAccess.CookieName + "=" + session[..^1],
            CookieCase.Extended => DashboardAccess.CookieName + "=" + session + "x",
            CookieCase.Ended or CookieCase.Expired => DashboardAccess.CookieName + "=" + session,
            CookieCase.OtherProcess => DashboardAccess.CookieName + "=" + elsewhere,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        if (kind == CookieCase.Ended) access.Sessions.End(session);
        if (kind == CookieCase.Expired) clock.Advance(DashboardSessions.Lifetime);

        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Loopback;
        context.Request.Host = new HostString("live.example");
        if (cookie is not null) context.Request.Headers.Cookie = cookie;
        Assert.Equal(verdict, access.Check(context));
    }

    [Fact]
    public void Past_the_most_sessions_the_one_nearest_its_end_gives_way()
    {
        var clock = new ManualClock();
        var sessions = new DashboardSessions(clock);
        var ids = new List<string>();
        for (var i = 0; i < DashboardSessions.MaxSessions; i++)
        {
            ids.Add(sessions.Start());
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(DashboardSessions.MaxSessions, sessions.Count);
        var newest = sessions.Start();
        Assert.Equal(DashboardSessions.MaxSessions, sessions.Count);
        Assert.False(sessions.IsOpen(ids[0]), "the oldest sign-in gave way");
        Assert.All(ids.Skip(1).Append(newest), id => Assert.True(sessions.IsOpen(id)));
    }

    [Fact]
    public async Task A_wrong_token_gets_401_and_no_data_and_the_login_form_sets_a_strict_http_only_cookie()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token, adjust: o => o with { Clock = clock });
        var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false };
        using var http = new HttpClient(handler) { BaseAddress = backend.Server.Address };

        foreach (var path in new[] { "/", "/api/dashboard/funnel", "/api/dashboard/errors?range=all", "/dashboard/dashboard.js" })
        {
            var bare = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
            var body = await bare.Content.ReadAsStringAsync();
            Assert.DoesNotContain("levels", body);
            // A person at the page gets the sign-in form; a script or a file, a bare refusal.
            if (path == "/") Assert.Contains("<form", body);
            else Assert.Equal("Not authorised.\n", body);
        }
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary"))
        {
            wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(wrong)).StatusCode);
        }

        var refused = await http.PostAsync("/login", new FormUrlEncodedContent([new("token", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.False(refused.Headers.Contains("Set-Cookie"));
        clock.Advance(SignInThrottle.FirstDelay);

        var signedIn = await http.PostAsync("/login", new FormUrlEncodedContent([new("token", Token)]));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/;", cookie + ";", StringComparison.OrdinalIgnoreCase);
        Assert.Contains("max-age=" + (long)DashboardSessions.Lifetime.TotalSeconds, cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Token, cookie);

        using var withCookie = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary");
        withCookie.Headers.Add("Cookie", cookie.Split(';')[0]);
        var answer = await http.SendAsync(withCookie);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"events\"", await answer.Content.ReadAsStringAsync());
    }
}

public sealed class DashboardSignInTests
{
    private const string Token = "s3cret-token";

    private static HttpClient Http(TestBackend backend) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = backend.Server.Address };

    private static Task<HttpResponseMessage> SignInAsync(HttpClient http, string token, string? forwardedProto = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/login") { Content = new FormUrlEncodedContent([new("token", token)]) };
        if (forwardedProto is not null) request.Headers.Add("X-Forwarded-Proto", forwardedProto);
        return http.SendAsync(request);
    }

    private static async Task<HttpStatusCode> SummaryAsync(HttpClient http, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary");
        request.Headers.Add("Cookie", cookie);
        return (await http.SendAsync(request)).StatusCode;
    }

    private static string Cookie(HttpResponseMessage response) => Assert.Single(response.Headers.GetValues("Set-Cookie"));

    [Fact]
    public async Task Each_sign_in_gets_a_fresh_session_and_logout_ends_only_that_one()
    {
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token);
        using var http = Http(backend);
        var first = Cookie(await SignInAsync(http, Token)).Split(';')[0];
        var second = Cookie(await SignInAsync(http, Token)).Split(';')[0];
        Assert.NotEqual(first, second);
        Assert.True(first.Length > DashboardAccess.CookieName.Length + 40, "a session id of 256 random bits: " + first);
        Assert.Equal(HttpStatusCode.OK, await SummaryAsync(http, first));

        using var logout = new HttpRequestMessage(HttpMethod.Post, "/logout");
        logout.Headers.Add("Cookie", first);
        var loggedOut = await http.SendAsync(logout);
        Assert.Equal(HttpStatusCode.Redirect, loggedOut.StatusCode);
        // Cleared under the path it was set with, or the browser would keep it.
        var cleared = Cookie(loggedOut);
        Assert.Contains("expires=Thu, 01 Jan 1970", cleared, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/;", cleared + ";", StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cleared, StringComparison.OrdinalIgnoreCase);

        Assert.Equal(HttpStatusCode.Unauthorized, await SummaryAsync(http, first));
        Assert.Equal(HttpStatusCode.OK, await SummaryAsync(http, second));
        Assert.Equal(HttpStatusCode.Unauthorized, await SummaryAsync(http, DashboardAccess.CookieName + "=made-up"));
    }

    [Fact]
    public async Task A_session_ends_at_its_expiry()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token, adjust: o => o with { Clock = clock });
        using var http = Http(backend);
        var cookie = Cookie(await SignInAsync(http, Token)).Split(';')[0];
        clock.Advance(DashboardSessions.Lifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await SummaryAsync(http, cookie));
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, await SummaryAsync(http, cookie));
    }

    [Fact]
    public async Task Wrong_tokens_from_one_address_meet_a_growing_delay_that_even_the_right_token_waits_out()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token, adjust: o => o with { Clock = clock });
        using var http = Http(backend);

        Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync(http, "guess 1")).StatusCode);
        var waits = new List<string>();
        for (var i = 2; i <= 5; i++)
        {
            var early = await SignInAsync(http, Token);
            Assert.Equal(HttpStatusCode.TooManyRequests, early.StatusCode);
            Assert.False(early.Headers.Contains("Set-Cookie"), "no session while the address waits");
            var wait = early.Headers.RetryAfter!.Delta!.Value;
            waits.Add(wait.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            clock.Advance(wait);
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync(http, "guess " + i)).StatusCode);
        }
        Assert.Equal(["1", "2", "4", "8"], waits);

        clock.Advance(TimeSpan.FromSeconds(16));
        var signedIn = await SignInAsync(http, Token);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // The right token clears the address: a later slip starts again at one second.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignInAsync(http, "slip")).StatusCode);
        Assert.Equal(1, (await SignInAsync(http, Token)).Headers.RetryAfter!.Delta!.Value.TotalSeconds);
    }

    [Theory]
    [InlineData(true, "https", true)]
    [InlineData(true, "http", false)]
    [InlineData(false, "https", false)]
    public async Task The_cookie_is_Secure_when_a_trusted_proxy_says_the_request_came_over_https(bool trusted, string proto, bool secure)
    {
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token,
            adjust: o => trusted ? o with { TrustedProxies = ["127.0.0.1"] } : o);
        using var http = Http(backend);
        var cookie = Cookie(await SignInAsync(http, Token, proto));
        Assert.Equal(secure, cookie.Contains("secure", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task Without_a_token_a_request_under_another_name_gets_421_and_no_figures()
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = Http(backend);
        foreach (var path in new[] { "/", "/api/dashboard/summary", "/dashboard/dashboard.js" })
        {
            using var rebound = new HttpRequestMessage(HttpMethod.Get, path);
            rebound.Headers.Host = "attacker.example:" + backend.Server.Address.Port;
            var refused = await http.SendAsync(rebound);
            Assert.Equal(HttpStatusCode.MisdirectedRequest, refused.StatusCode);
            var body = await refused.Content.ReadAsStringAsync();
            Assert.DoesNotContain("events", body);
            Assert.Contains("localhost, 127.0.0.1 and [::1]", body);
        }
        using var local = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary");
        local.Headers.Host = "localhost:" + backend.Server.Address.Port;
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(local)).StatusCode);
    }
}
