namespace TarnEngine;

/// <summary>A screen size in pixels with its refresh rate (0 when unknown).</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);
