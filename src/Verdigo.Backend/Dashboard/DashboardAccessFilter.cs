using Microsoft.AspNetCore.Http;

namespace Verdigo.Backend.Dashboard;

/// <summary>The one access check of the dashboard's route group: every page, file and figure passes it.</summary>
public sealed class DashboardAccessFilter(DashboardAccess access) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        switch (access.Check(http))
        {
            case DashboardVerdict.Allowed:
                return await next(context);
            case DashboardVerdict.WrongHost:
                return Results.Text("Without a token the dashboard answers to localhost, 127.0.0.1 and [::1] only.\n", "text/plain",
                    statusCode: StatusCodes.Status421MisdirectedRequest);
            default:
                // A person at a browser gets the sign-in form; anything else a bare refusal.
                return access.RequiresToken && http.Request.Path == "/" ? SignInPage.Result(null) : NotAuthorised;
        }
    }

    public static readonly IResult NotAuthorised = Results.Text("Not authorised.\n", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
}
