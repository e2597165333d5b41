namespace VeskFramework;

/// <summary>The character shader and shadow kind of one quality level.</summary>
public readonly record struct GameQualitySpec(EntityShader shader, EntityShadow shadow);
