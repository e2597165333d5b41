namespace Tarn.Architecture.Tests;

/// <summary>
/// The layer arrows: the engine knows no backend, no Lua and no client; the client reaches raylib,
/// the glyph rasteriser and the raw Lua C API only through the layers below it.
/// </summary>
public static class LayerRules
{
    private static readonly Forbidden Raylib = Forbidden.Assembly("Raylib-cs");
    private static readonly Forbidden RaylibNative = Forbidden.Native("raylib");
    private static readonly Forbidden Client = Forbidden.Assembly("Tarn.Client");
    private static readonly Forbidden LuaRuntime = Forbidden.Assembly("TarnEngine.Lua");
    private static readonly Forbidden Fonts = Forbidden.Assembly("TarnEngine.Fonts");
    private static readonly Forbidden LuaCApi = Forbidden.Type("TarnEngine.Lua.LuaApi");

    public static readonly IReadOnlyDictionary<string, LayerRule> ByName = new Dictionary<string, LayerRule>
    {
        ["engine: no raylib"] = new("TarnEngine", [Raylib, RaylibNative]),
        ["engine: no client"] = new("TarnEngine", [Client]),
        ["engine: no Lua runtime"] = new("TarnEngine", [LuaRuntime]),
        ["desktop backend: no client, no Lua runtime"] = new("TarnEngine.Desktop", [Client, LuaRuntime]),
        ["glyph rasteriser: no client, no Lua runtime"] = new("TarnEngine.Fonts", [Client, LuaRuntime]),
        ["client: no raylib"] = new("Tarn.Client", [Raylib, RaylibNative]),
        ["client: no glyph rasteriser"] = new("Tarn.Client", [Fonts]),
        ["client: no raw Lua C API"] = new("Tarn.Client", [LuaCApi]),
        ["platform: no glyph rasteriser"] = new("Tarn.Platform", [Fonts]),
        ["Lua runtime: no client"] = new("TarnEngine.Lua", [Client]),
    };
}
