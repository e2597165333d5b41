namespace TarnEngine;

public delegate void GameQualityChangedEvent(int newLevel, int oldLevel);
