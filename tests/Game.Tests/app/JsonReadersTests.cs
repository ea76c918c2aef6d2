using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.app;
using Game.catalogue;
using Game.colouring;
using Game.services;
using Game.Tests.Support;

namespace Game.Tests.app;

/// <summary>
/// A member name repeated within one object makes the whole input malformed, for every JSON reader of the app:
/// the reader answers what it answers for broken JSON, neither the first nor the last of the repeated values.
/// (Settings, configuration, the IP answer and the store answers have their own tests.)
/// </summary>
[Collection(GlobalsCollection.Name)]
public sealed class JsonReadersTests : GlobalStateTest
{
    /// <summary>Each reader with a text it reads, the same text with a member repeated, and how it answers.</summary>
    static readonly Dictionary<string, (string valid, string repeated, string answer, string fallback)> Cases = new()
    {
        ["JsonUtil.Parse"] = ("""{"country":"b"}""", """{"country":"a","country":"b"}""", "b", "none"),
        ["a tree parsed elsewhere"] = ("""{"country":"b"}""", """{"country":"a","country":"b"}""", "b", "none"),
        ["image keys"] = ("""{"Bg":"App/UI/Bg"}""", """{"Bg":"App/UI/Other","Bg":"App/UI/Bg"}""", "App/UI/Bg", ""),
        ["colour keys"] = ("""{"red":"255,0,0"}""", """{"red":"0,0,255","red":"255,0,0"}""", "255,0,0", "255,255,255"),
        ["place list"] = ("""{"places":[{"id":"p"}]}""", """{"places":[{"id":"q","id":"p"}]}""", "p", ""),
        ["view template"] = ("""{"name":"root"}""", """{"name":"other","name":"root"}""", "root", "none"),
        ["tween steps"] = ("""[{"property":"scale","to":0.9,"duration":0.1}]""", """[{"property":"scale","to":0.5,"to":0.9,"duration":0.1}]""", "1", "0"),
        ["speech token"] = ("""{"access_token":"t1"}""", """{"access_token":"t0","access_token":"t1"}""", "t1", "none"),
    };

    public static TheoryData<string> Readers => new(Cases.Keys);

    string Read(string reader, string json) => reader switch
    {
        "JsonUtil.Parse" => JsonUtil.JsonGetString(JsonUtil.Parse(json, "test answer"), "country", "none"),
        "a tree parsed elsewhere" => JsonUtil.JsonGetString(JsonNode.Parse(json), "country", "none"),
        "image keys" => new ImageRes(json, null).GetImage("Bg"),
        "colour keys" => Common.Color2RGBString(new ColorConfig(json).GetColor("red", Color.white)),
        "place list" => PlaceIds(json),
        "view template" => ViewTemplate.Parse(json, "test template")?.name ?? "none",
        "tween steps" => TweenAnimator.ParseSteps(json, "test steps").Count.ToString(),
        "speech token" => TTSApiBaidu.ReadToken(Encoding.UTF8.GetBytes(json)) ?? "none",
        _ => throw new ArgumentException(reader),
    };

    string PlaceIds(string json)
    {
        UseAssets(("GameRes/place/place_list.json", json));
        GameLevelParse.ResetMain();
        return string.Join(",", GameLevelParse.main.ParsePlaceList().Select(p => p.id));
    }

    [Theory, MemberData(nameof(Readers))]
    public void A_repeated_member_name_is_malformed_input(string reader)
    {
        var (valid, repeated, answer, fallback) = Cases[reader];
        Assert.Equal(answer, Read(reader, valid));
        Assert.Equal(fallback, Read(reader, repeated));
    }

    /// <summary>The source folder of the repository, found upwards from the test binaries; null in a copy without it.</summary>
    internal static string? SourceDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ColouringBook.slnx"))) return Path.Combine(d.FullName, "src");
        return null;
    }

    [Fact]
    public void No_reader_parses_JSON_past_the_one_place_that_refuses_repeated_names()
    {
        var src = SourceDir();
        Assert.NotNull(src);
        var direct = new System.Text.RegularExpressions.Regex(@"\bJson(Node|Document)\.Parse\(");
        var offenders = Directory.EnumerateFiles(src!, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && Path.GetFileName(f) != "JsonInput.cs")
            .Where(f => direct.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(src!, f)).ToList();
        Assert.Empty(offenders);
    }
}
