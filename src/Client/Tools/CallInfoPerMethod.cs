/*
 * Pairs a frame index with a call count, compared by value.
 */
namespace VeskFramework;

public readonly record struct CallInfoPerMethod(int FrameIndex, int ByCallCount);
