/*
 * Supplies the backend's name as a constant compiled into its users.
 */
namespace TarnEngine.Desktop;

internal static class DesktopHostInfo
{
    internal const string Backend = "raylib";
}
