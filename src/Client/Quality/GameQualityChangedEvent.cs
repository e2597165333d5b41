/*
 * Signature for quality listeners; both levels are equal when start-up reapplies an unchanged
 * level.
 */
namespace VeskFramework;

public delegate void GameQualityChangedEvent(int newLevel, int oldLevel);
