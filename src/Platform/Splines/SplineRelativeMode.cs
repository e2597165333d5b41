namespace Tarn.Platform.Splines;

/// <summary>Where a spline's run is anchored: the world, a player it starts from or follows, or the battle centre.</summary>
public enum SplineRelativeMode
{
    WorldMode = 0,
    PlayerMode = 1,
    PlayerLockMode = 2,
    BattleCenterMode = 3,
}
