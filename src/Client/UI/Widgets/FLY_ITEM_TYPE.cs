namespace Quarnel.UI;

/// <summary>Which kind of cell a fly pool uses.</summary>
public enum FLY_ITEM_TYPE
{
    Effect = 0,
    Icon = 1,
}
