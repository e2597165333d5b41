namespace Quarnel;

/// <summary>Resource quality; anything but <see cref="Sd"/> adds a suffix to the platform folder.</summary>
public enum KResourceQuality
{
    Sd = 2,
    Hd = 1,
    Ld = 4,
}
