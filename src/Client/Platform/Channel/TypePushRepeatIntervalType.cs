/// <summary>How often a pushed notification repeats.</summary>
public enum TypePushRepeatIntervalType
{
    kYEAR = 1,
    kMONTH = 2,
    kWEEK = 3,
    kDAY = 4,
    kHOUR = 5,
    kMINUTE = 6,
    kSECOND = 7,
    kDELAY_TIME = 8,
}
