namespace Halyard;

/// <summary>What an analytics client's check of its dependencies found.</summary>
public enum AnalyticsDependencyStatus
{
    /// <summary>Everything the client needs is there: events can be recorded.</summary>
    Available,
    /// <summary>The platform has the service turned off.</summary>
    UnavailableDisabled,
    /// <summary>A setting of the service is wrong (for example an address that is not one).</summary>
    UnavailableInvalid,
    /// <summary>Something the service needs is missing and could not be put in place.</summary>
    UnavailableMissing,
    /// <summary>The service may not write where it must (for example a read-only data folder).</summary>
    UnavailablePermission,
    /// <summary>The check itself failed.</summary>
    UnavailableOther,
}
