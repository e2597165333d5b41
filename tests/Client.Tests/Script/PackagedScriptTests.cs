/*
 * Builds a small package with the real content builder and checks that scripts and a prefab
 * template run from its bundles. The constructor writes two Lua sources and a prefab, runs the
 * builder into the streaming assets folder and then creates the resource module; the test turns on
 * the publish switch and starts the host. The switch and the loaded bundles are static state, so
 * Dispose puts back the one and unloads the other.
 */
using System.Text;
using LuaEngine;
using Quarnel;
using Tarn.ContentBuilder;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Script;

/// <summary>Scripts read from the script bundles of a package the content builder made, through the loader pool.</summary>
[Collection(Tarn.Client.Tests.Script.ScriptSwitchCollection.Name)]
public sealed class PackagedScriptTests : IDisposable
{
    private readonly ScriptHost host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test.
    /// </summary>
    private readonly bool previousPublish = GameConst.IsPublishVersion;

    public PackagedScriptTests()
    {
        host = new ScriptHost(bundles: true);
        var content = Path.Combine(host.DataRoot, "content-src");
        Write(content, "lua/Main.lua", "function OnLuaInit(head) started = 'bundled' end");
        // Start appends to calls without a fallback, so Awake has to run first; in the other order
        // the nil value would raise an error.
        Write(content, "lua/Logic/Mover.lua", """
            local M = {}
            function M.Awake(self, go) calls = (calls or '') .. 'awake:' .. go.name .. ';' end
            function M.Start(self, go) calls = calls .. 'start;' end
            function M.Update(self, go) frames = (frames or 0) + 1 end
            return M
            """);
        Write(content, "ui/mover.prefab.json", """{"name": "Mover", "components": [{"type": "VeskFramework.LuaComponent", "m_luaScript": "Logic/Mover"}]}""");
        Builder.Run(new BuildOptions
        {
            Content = content,
            Out = Application.streamingAssetsPath,
            Font = null,
            SigningKey = Path.Combine(host.DataRoot, "keys", "signing.pem"),
        }, TextWriter.Null);
        KResourceModule.CreateKResourceModule();
    }

    [Fact]
    public void A_published_build_runs_its_scripts_from_the_bundles_and_a_template_binds_its_script_component()
    {
        GameConst.IsPublishVersion = true;
        // The loose script sets a different word, so "bundled" below proves which source was run.
        host.Write("Main.lua", "function OnLuaInit() started = 'loose' end");
        host.Start();
        Assert.Equal(new object[] { "bundled" }, host.Run("return started"));
        Assert.True(host.Reader.ZipMap.ContainsKey("logic/mover"));

        var loader = LoaderFactory.LoadObject("ui/mover.prefab.json", LoaderMode.Sync, null);
        Assert.True(loader.IsSuccess, loader.AsyncMessage);
        var clone = Assert.IsType<SceneObject>(loader.Asset);
        Assert.Equal("Logic/Mover", clone.GetComponent<LuaComponent>()!.m_luaScript);
        host.Step(3);
        // Three steps give one Awake, one Start and three Updates; Lua numbers arrive as doubles,
        // hence 3.0.
        Assert.Equal(new object?[] { $"awake:{clone.name};start;", 3.0 }, host.Run("return calls, frames"));
        Assert.Empty(host.Errors);
        LoaderFactory.ReleaseLoader(loader);
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        GameConst.IsPublishVersion = previousPublish;
        host.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
    }
}
