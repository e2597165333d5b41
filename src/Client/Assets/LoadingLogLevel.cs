namespace Quarnel;

public enum LoadingLogLevel
{
    None = 0,
    ShowTime = 1,
    ShowDetail = 2,
}
