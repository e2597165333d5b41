/*
 * Picks the first location that lies in source, in array order, or null when the array holds no
 * such location.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;

namespace TarnEngine.Lua.Generators;

internal static class LocationExtensions
{
    public static Location? FirstOrDefaultInSource(this ImmutableArray<Location> locations)
    {
        foreach (var l in locations)
        {
            if (l.IsInSource)
            {
                return l;
            }
        }

        return null;
    }
}
