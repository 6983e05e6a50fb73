/*
 * Renders a single embedded HTML template, with or without a problem line, and maps three routes
 * around it. A posted token goes through the throttle first, then the token check, and a session
 * starts after both have passed. DashboardAccess holds the token rule, the session and the
 * throttle, so nothing about a visitor is kept here.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The sign-in form (Site/login.html) and its endpoints: "/login" takes the token and starts a session, with a
/// growing delay after wrong tokens from one address; "/logout" ends the session.
/// </summary>
public static class SignInPage
{
    /// <summary>
    /// Must match the marker in login.html: Replace changes nothing when it finds no match, and the
    /// problem would silently go unshown.
    /// </summary>
    private const string ProblemMark = "<!--problem-->";

    private static readonly string Html = Encoding.UTF8.GetString(DashboardEndpoints.ReadResource("login.html"));

    /// <summary>The form, with a problem line when there is one; answered 401 (or <paramref name="status"/>).</summary>
    public static IResult Result(string? problem, int status = StatusCodes.Status401Unauthorized)
    {
        var line = problem is null ? "" : "<p class=\"problem\">" + WebUtility.HtmlEncode(problem) + "</p>";
        return Results.Text(Html.Replace(ProblemMark, line), "text/html; charset=utf-8", statusCode: status);
    }

    public static void Map(WebApplication app, DashboardAccess access)
    {
        // Where a token is required the form appears even for a visitor already signed in.
        app.MapGet("/login", (HttpContext context) =>
            access.RequiresToken ? Result(null) : access.Allows(context) ? Results.Redirect("/") : DashboardAccessFilter.NotAuthorised);
        app.MapPost("/login", async (HttpContext context) =>
        {
            if (!access.RequiresToken) return Results.NotFound();
            // Connections without a remote address share one throttle entry.
            var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
            // Asked before the form is read, so a try made too early is refused even with the
            // right token, and does not lengthen the delay.
            if (access.Throttle.Wait(address) is { } wait)
            {
                context.Response.Headers.RetryAfter = Seconds(wait);
                return Result("Too many wrong tokens: try again in " + Seconds(wait) + " s.", StatusCodes.Status429TooManyRequests);
            }
            var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync() : null;
            if (!access.IsToken(form?["token"].ToString() ?? ""))
            {
                access.Throttle.Failed(address);
                return Result("That token is not right.");
            }
            access.Throttle.Succeeded(address);
            access.SignIn(context.Response);
            return Results.Redirect("/", permanent: false);
        });
        app.MapPost("/logout", (HttpContext context) =>
        {
            access.SignOut(context);
            return Results.Redirect(access.RequiresToken ? "/login" : "/", permanent: false);
        });
    }

    /// <summary>
    /// Rounds up, so 0.2 s left reads "1" and not "0".
    /// </summary>
    private static string Seconds(TimeSpan wait) => ((long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
