namespace Verdigo.Backend.Dashboard;

/// <summary>What <see cref="DashboardAccess.Check"/> makes of a request.</summary>
public enum DashboardVerdict
{
    Allowed,

    /// <summary>Without a token, a Host that is not a loopback name with this port: 421.</summary>
    WrongHost,

    /// <summary>No token, a wrong one, or an ended session (or, without a token, not from loopback): 401.</summary>
    NotAuthorised,
}
