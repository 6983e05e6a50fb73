using Verdigo.Engine;
using System.Net.Http.Headers;

namespace Verdigo.Backend.Tests.Dashboard;

/// <summary>Reads the dashboard's JSON figures as the page does.</summary>
public static class DashboardClient
{
    public const string Api = "/api/dashboard/";

    public static async Task<OrderedDictionary<string, object?>> GetAsync(TestBackend backend, string figure, string? token = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backend.Server.Address, Api + figure));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, figure + " answered " + response.StatusCode);
        return Json.ParseObject(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Waits (at most 60 s) until the store holds this many events, however the back end batches its writes.</summary>
    public static async Task WaitForEventsAsync(TestBackend backend, long events, string? token = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        long stored;
        do
        {
            stored = (long)(await GetAsync(backend, "summary?range=all", token))["events"]!;
            if (stored >= events) return;
            await Task.Delay(20);
        }
        while (DateTime.UtcNow < deadline);
        Assert.Fail("the store holds " + stored + " of " + events + " events");
    }
}
