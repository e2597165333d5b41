namespace VeskFramework;

/// <summary>One script-memory sample: the whole second it was taken and the memory text.</summary>
public readonly record struct ProfileInfoPerTime(float PlayTime, string LuaMemory);
