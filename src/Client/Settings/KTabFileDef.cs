/*
 * Holds the tab as a ready one-element separator array for table text.
 */
namespace Quarnel;

public static class KTabFileDef
{
    public static readonly char[] Separators = ['\t'];
}
