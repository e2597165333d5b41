namespace VeskFramework;

/// <summary>Registered for the scripts under this name; it has no members.</summary>
public static class RookieHelper;
