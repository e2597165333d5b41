namespace Quarnel;

/// <summary>Where a relative content path was found.</summary>
public enum GetResourceFullPathType
{
    Invalid = 0,
    InApp = 1,
    InDocument = 2,
}
