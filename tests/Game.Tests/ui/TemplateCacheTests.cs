/*
 * Checks how view templates are found, cached and turned into scene objects. Most tests give
 * TemplateCache a reader backed by an in-memory dictionary that logs each path asked for, so they
 * can assert both which template came back and how often and in what order the reader was called.
 * One test instantiates a template and compares the laid-out positions and bound fields with
 * numbers worked out by hand. The last class passes no reader and goes through real files under a
 * temporary assets folder, which it must put back afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.ui;

namespace Game.Tests.ui;

public class TemplateCacheTests
{
    /// <summary>
    /// The name is independent of the path it is stored under, so a test can tell from the loaded
    /// template's name which candidate was used.
    /// </summary>
    static string Tpl(string name) => "{ \"name\": \"" + name + "\" }";

    sealed class Store
    {
        public readonly Dictionary<string, string> files = new();
        public readonly List<string> reads = new();
        public string? Read(string path)
        {
            // Logged before the lookup, so misses count as reads too.
            reads.Add(path);
            return files.TryGetValue(path, out var t) ? t : null;
        }
    }

    [Fact]
    public void Each_path_is_read_once_and_a_missing_one_is_tried_again()
    {
        var store = new Store();
        var cache = new TemplateCache(store.Read);
        Assert.Null(cache.Load("Common/Prefab/Home/UIHomeDefault"));
        store.files["Common/Prefab/Home/UIHomeDefault"] = Tpl("UIHomeDefault");
        var a = cache.Load("Common/Prefab/Home/UIHomeDefault");
        var b = cache.Load("Common/Prefab/Home/UIHomeDefault");
        var c = cache.Load("Common/Prefab/Home/UIHomeDefault.json"); // an extension is cut
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Same(a, c);
        // Two reads: the miss and the first hit. The failed lookup was not remembered, and the
        // request ending in .json shared the entry of the bare path.
        Assert.Equal(2, store.reads.Count);
        Assert.True(cache.dicItem.ContainsKey("Common/Prefab/Home/UIHomeDefault"));

        cache.DeleteItem("Common/Prefab/Home/UIHomeDefault");
        Assert.NotSame(a, cache.Load("Common/Prefab/Home/UIHomeDefault"));
        cache.DestoryAllItem();
        Assert.Empty(cache.dicItem);
    }

    /// <summary>
    /// Joining with a bar checks order and count in one comparison. A path enters the chain at its
    /// own prefix and only falls towards Common; one with none of the three prefixes yields just
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("App/Prefab/NaviBar/UINaviBar", "App/Prefab/NaviBar/UINaviBar|AppCommon/Prefab/NaviBar/UINaviBar|Common/Prefab/NaviBar/UINaviBar")]
    [InlineData("AppCommon/Prefab/Game/UIGame", "AppCommon/Prefab/Game/UIGame|Common/Prefab/Game/UIGame")]
    [InlineData("Common/Prefab/TabBar/UITabBar", "Common/Prefab/TabBar/UITabBar")]
    [InlineData("GameRes/other", "GameRes/other")]
    public void Lookup_order_is_app_then_app_common_then_common(string path, string expected)
    {
        Assert.Equal(expected, string.Join("|", TemplateCache.CandidatePaths(path)));
    }

    [Fact]
    public void The_first_template_that_exists_is_used()
    {
        var store = new Store();
        store.files["Common/Prefab/NaviBar/UINaviBar"] = Tpl("common");
        store.files["AppCommon/Prefab/NaviBar/UINaviBar"] = Tpl("appcommon");
        var cache = new TemplateCache(store.Read);
        Assert.Equal("appcommon", cache.LoadAuto("App/Prefab/NaviBar/UINaviBar")!.name);
        // The search stops at the first hit, so the Common path is not read although it exists.
        Assert.Equal(new[] { "App/Prefab/NaviBar/UINaviBar", "AppCommon/Prefab/NaviBar/UINaviBar" }, store.reads);

        // The App path missed a moment ago; finding it now shows that the miss does not block a
        // later load.
        store.files["App/Prefab/NaviBar/UINaviBar"] = Tpl("app");
        Assert.Equal("app", cache.LoadFirst("App/Prefab/NaviBar/UINaviBar", "Common/Prefab/NaviBar/UINaviBar")!.name);
        Assert.Null(cache.LoadAuto("App/Prefab/Nothing/Here"));
    }

    [Fact]
    public void Game_layout_components_and_views_come_from_templates_laid_out_on_creation()
    {
        // The two LayOutRelation entries give type and align once as a number and once as a name,
        // so both spellings have to parse.
        const string json = """
        { "name": "Home", "rect": { "sizeDelta": [1000, 500] },
          "components": [ { "$type": "HomeStub", "keyText": "STR_PLAY", "btnPlay": "BtnPlay", "fields": { "sound": "on" } } ],
          "children": [
            { "name": "Title", "rect": { "sizeDelta": [200, 80], "anchoredPosition": [0, 100] } },
            { "name": "BtnPlay", "rect": { "sizeDelta": [100, 100] },
              "components": [ { "$type": "LayOutRelation", "type": 1, "align": "DOWN_RIGHT", "offset": [20, 20] } ] },
            { "name": "Sub", "rect": { "sizeDelta": [50, 50] },
              "components": [ { "$type": "LayOutRelation", "type": "TARGET", "align": 1, "target": "Title", "isOutSide": true } ] },
            { "name": "Row", "rect": { "sizeDelta": [600, 100] },
              "components": [ { "$type": "LayOutHorizontal", "space": [10, 10] } ],
              "children": [ { "name": "a", "rect": { "sizeDelta": [100, 50] } }, { "name": "b", "rect": { "sizeDelta": [100, 50] } },
                            { "name": "c", "rect": { "sizeDelta": [100, 50] } } ] }
          ] }
        """;
        // The template's $type is looked up by this name, so the factory has to be registered
        // before the template is used.
        ComponentRegistry.Register("HomeStub", () => new HomeStub());
        var store = new Store();
        store.files["Common/Prefab/Home/Home"] = json;
        var cache = new TemplateCache(store.Read);
        var o = cache.Load("Common/Prefab/Home/Home")!.Instantiate();

        // Half the parent less half the button less the offset: 500 - 50 - 20 = 430 across, and
        // 250 - 50 - 20 = 180 down, hence negative.
        Assert.Equal(new Vector2(430, -180), Tree.Pos(o.Find("BtnPlay")!));
        Assert.Equal(new Vector2(0, 100 - 40), Tree.Pos(o.Find("Sub")!)); // centre on the title's lower edge
        // The outer children sit 300 apart, a step of 150 for three: a quarter of the row's 600,
        // not the 110 that width plus space would give.
        Assert.Equal(-150, Tree.Pos(o.Find("Row/a")!).X, 3);
        Assert.Equal(150, Tree.Pos(o.Find("Row/c")!).X, 3);
        var view = o.GetComponent<HomeStub>()!;
        Assert.Equal("STR_PLAY", view.keyText);
        // The JSON holds only a name; it must resolve to the child of this instance.
        Assert.Same(o.Find("BtnPlay"), view.btnPlay);
        Assert.Equal("on", view.templateFields["sound"]);
    }

    public sealed class HomeStub : Component, ITemplateFields
    {
        public string keyText = "";
        public SceneObject? btnPlay;
        public IDictionary<string, string> templateFields { get; } = new Dictionary<string, string>();
    }
}

// Swaps the process-wide assets folder, so it runs alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AssetsDirCollection { public const string Name = "assets-dir"; }

[Collection(AssetsDirCollection.Name)]
public class TemplateStoreTests
{
    [Fact]
    public void Templates_come_from_the_resource_store_and_paths_stay_inside_it()
    {
        var old = DataPaths.AssetsDir;
        var dir = Path.Combine(Path.GetTempPath(), "tpl-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Resources", "Common", "Prefab", "UIKit"));
            File.WriteAllText(Path.Combine(dir, "Resources", "Common", "Prefab", "UIKit", "UIViewAlert.json"), "{ \"name\": \"UIViewAlert\" }");
            // Sits one level above Resources, so "../secret" points at a file that exists: a null
            // result means the path was refused, not that nothing was there.
            File.WriteAllText(Path.Combine(dir, "secret.json"), "{ \"name\": \"secret\" }");
            DataPaths.AssetsDir = dir;
            var cache = new TemplateCache(null);
            Assert.Equal("UIViewAlert", cache.Load("Common/Prefab/UIKit/UIViewAlert")!.name);
            Assert.Null(cache.Load("../secret"));
            Assert.Null(cache.Load("Common/Prefab/UIKit/Missing"));
        }
        finally
        {
            // Restored before the delete, so the shared setting is back even if removing the
            // folder throws.
            DataPaths.AssetsDir = old;
            Directory.Delete(dir, true);
        }
    }
}
