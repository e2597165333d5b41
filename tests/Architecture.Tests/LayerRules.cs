/*
 * Holds the table of layer rules as data: each entry names one assembly and the references it must
 * not hold. The private fields are the building blocks, shared between entries so that a name is
 * spelt once. LayerTests takes the keys of ByName as its test cases and hands each rule's list to
 * ReferenceChecker, so an entry added to the table is tested without new test code.
 */
namespace Tarn.Architecture.Tests;

/// <summary>
/// The layer arrows: the engine knows no backend, no Lua and no client; the client reaches raylib,
/// the glyph rasteriser, the Lua library and the desktop's operating-system services only through the
/// layers beside and below it; the patch format and the content builder stand apart from the game.
/// </summary>
public static class LayerRules
{
    /// <summary>
    /// Raylib can be reached in two ways, through this managed assembly or by a P/Invoke of one's
    /// own, so the raylib rules list RaylibNative as well.
    /// </summary>
    private static readonly Forbidden Raylib = Forbidden.Assembly("Raylib-cs");
    private static readonly Forbidden RaylibNative = Forbidden.Native("raylib");
    private static readonly Forbidden Client = Forbidden.Assembly("Tarn.Client");
    private static readonly Forbidden LuaRuntime = Forbidden.Assembly("TarnEngine.Lua");
    private static readonly Forbidden Fonts = Forbidden.Assembly("TarnEngine.Fonts");
    /// <summary>
    /// Forbids one type rather than its assembly: the client may reference TarnEngine.Lua, but not
    /// LuaApi or a type nested in it.
    /// </summary>
    private static readonly Forbidden LuaCApi = Forbidden.Type("TarnEngine.Lua.LuaApi");
    private static readonly Forbidden DesktopBackend = Forbidden.Assembly("TarnEngine.Desktop");
    /// <summary>
    /// Both names are needed because the checker compares whole stems: "luajit" is not caught by
    /// "lua".
    /// </summary>
    private static readonly Forbidden[] LuaNative = [Forbidden.Native("lua"), Forbidden.Native("luajit")];
    private static readonly Forbidden[] DBus = [Forbidden.Assembly("Tmds.DBus"), Forbidden.Assembly("Tmds.DBus.Protocol")];
    private static readonly Forbidden Libc = Forbidden.Native("c");

    /// <summary>
    /// Listed by hand: an assembly missing here is not forbidden to Tarn.Patching.
    /// </summary>
    private static readonly Forbidden[] ProjectAssemblies =
        [.. new[] { "TarnEngine", "TarnEngine.Desktop", "TarnEngine.Fonts", "TarnEngine.Lua", "Tarn.Platform", "Tarn.Client", "Tarn.Client.Desktop" }.Select(Forbidden.Assembly)];

    /// <summary>
    /// Must stay below the fields it uses. Static initialisers run in textual order, so a field
    /// declared further down would still be null here.
    /// </summary>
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
        ["client: no desktop backend"] = new("Tarn.Client", [DesktopBackend]),
        ["client: no native Lua library"] = new("Tarn.Client", LuaNative),
        ["client: no D-Bus"] = new("Tarn.Client", DBus),
        ["client: no libc"] = new("Tarn.Client", [Libc]),
        ["platform: no glyph rasteriser"] = new("Tarn.Platform", [Fonts]),
        ["platform: no raylib"] = new("Tarn.Platform", [Raylib, RaylibNative]),
        ["platform: no Lua runtime"] = new("Tarn.Platform", [LuaRuntime, .. LuaNative]),
        ["platform: no client"] = new("Tarn.Platform", [Client]),
        ["Lua runtime: no client"] = new("TarnEngine.Lua", [Client]),
        ["patching: nothing of the project"] = new("Tarn.Patching", ProjectAssemblies),
        ["content builder: no client, no raylib"] = new("ContentBuilder", [Client, Raylib, RaylibNative]),
    };
}
