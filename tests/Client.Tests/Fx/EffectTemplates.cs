namespace Client.Tests.Fx;

/// <summary>Small effect templates for the tests.</summary>
internal static class EffectTemplates
{
    /// <summary>A particle burst that ends by itself: start delay + lifetime + duration = seconds.</summary>
    public static string Burst(float seconds) => $$"""
        {"name": "Burst", "components": [
          {"type": "TarnEngine.Rendering.ParticleSystem", "loop": false, "duration": {{seconds - 0.5f}}, "startLifetime": 0.5, "startDelay": 0},
          {"type": "TarnEngine.Rendering.ParticleSystemRenderer"}]}
        """;

    public const string Aura = """
        {"name": "Aura", "components": [
          {"type": "TarnEngine.Rendering.ParticleSystem", "loop": true, "duration": 1, "startLifetime": 1},
          {"type": "TarnEngine.Rendering.ParticleSystemRenderer"}]}
        """;

    public const string Plain = """{"name": "Plain"}""";
}
