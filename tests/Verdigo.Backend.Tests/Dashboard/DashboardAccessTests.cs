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
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("192.0.2.7", false)]
    [InlineData("10.1.2.3", false)]
    public void Without_a_token_only_loopback_is_served(string remote, bool allowed)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        Assert.Equal(allowed, new DashboardAccess(null).Allows(context));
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
        if (authorization is not null) context.Request.Headers.Authorization = authorization;
        Assert.Equal(allowed, new DashboardAccess(Token).Allows(context));
    }

    [Fact]
    public async Task A_wrong_token_gets_401_and_no_data_and_the_login_form_sets_a_strict_http_only_cookie()
    {
        await using var backend = await TestBackend.StartAsync(dashboardToken: Token);
        var handler = new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false };
        using var http = new HttpClient(handler) { BaseAddress = backend.Server.Address };

        foreach (var path in new[] { "/", "/api/dashboard/funnel", "/api/dashboard/errors?range=all", "/dashboard/dashboard.js" })
        {
            var bare = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
            Assert.DoesNotContain("levels", await bare.Content.ReadAsStringAsync());
        }
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary"))
        {
            wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess");
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(wrong)).StatusCode);
        }

        var refused = await http.PostAsync("/login", new FormUrlEncodedContent([new("token", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.False(refused.Headers.Contains("Set-Cookie"));

        var signedIn = await http.PostAsync("/login", new FormUrlEncodedContent([new("token", Token)]));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        var cookie = Assert.Single(signedIn.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Token, cookie);

        using var withCookie = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard/summary");
        withCookie.Headers.Add("Cookie", cookie.Split(';')[0]);
        var answer = await http.SendAsync(withCookie);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"events\"", await answer.Content.ReadAsStringAsync());
    }
}
