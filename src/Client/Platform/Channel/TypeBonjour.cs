/// <summary>The Android channel bridge as <see cref="MevTypeSDK"/> creates it.</summary>
public sealed class TypeBonjour : Bonjour_Type_Common;
