namespace VeskFramework;

/// <summary>A canvas's sorting order with its override flag, kept apart so order 0 and negative orders restore exactly.</summary>
public readonly record struct CanvasSorting(int order, bool overrideSorting);
