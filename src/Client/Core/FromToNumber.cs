namespace Quarnel;

/// <summary>A range read from a setting text such as 3~5.</summary>
public struct FromToNumber
{
    public float From;
    public float To;
}
