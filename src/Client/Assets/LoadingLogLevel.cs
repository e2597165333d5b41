namespace Quarnel;

// Stand-in: nothing fills it; the load-time logging hooks it would choose between do nothing.
public enum LoadingLogLevel
{
    None = 0,
    ShowTime = 1,
    ShowDetail = 2,
}
