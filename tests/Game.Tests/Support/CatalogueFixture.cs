using System.Text;
using Engine;
using Engine.Gfx;

namespace Game.Tests.Support;

/// <summary>
/// An assets folder with the shipped screens, texts and configuration and a small catalogue of its own: places of a
/// few levels, each level with a tiny drawing, mask and thumbnail of its own colour, and each place with a picture.
/// </summary>
public static class CatalogueFixture
{
    static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The thumbnail colour of level <paramref name="level"/> of place <paramref name="place"/>.</summary>
    public static (byte r, byte g, byte b) Colour(int place, int level) => ((byte)(40 + place * 60), (byte)(20 + level * 20), 200);

    /// <summary>Writes the folder at <paramref name="root"/> and points the assets at it. Level ids are the place id
    /// followed by the level number.</summary>
    public static string Make(string root, params (string id, int levels, string type)[] places)
    {
        foreach (var f in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Shipped, f);
            if (rel.StartsWith("GameRes", StringComparison.Ordinal) && !rel.StartsWith(Path.Combine("GameRes", "common"), StringComparison.Ordinal)) continue;
            var to = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        var list = new StringBuilder("{ \"places\": [");
        var names = new StringBuilder("KEY,CN,EN\n");
        for (int p = 0; p < places.Length; p++)
        {
            var (id, levels, type) = places[p];
            list.Append(p > 0 ? ", " : "").Append("{ \"id\": \"").Append(id).Append("\", \"type\": \"").Append(type).Append("\" }");
            names.Append("STR_PLACE_").Append(id).Append(",地方").Append(p).Append(",Place ").Append(id).Append('\n');
            Write(root, "GameRes/place/image/" + id + ".png", Png(12, 12, Colour(p, 0)));
            var items = string.Join(", ", Enumerable.Range(0, levels).Select(l => "{ \"id\": \"" + id + l + "\" }"));
            File.WriteAllText(Dir(root, "GameRes/guanka/item_" + id + ".json"), "{ \"items\": [" + items + "] }");
            for (int l = 0; l < levels; l++)
            {
                var dir = "GameRes/image/" + id + "/";
                Write(root, dir + "thumb/" + id + l + ".png", Png(16, 12, Colour(p, l)));
                Write(root, dir + "draw/" + id + l + ".png", Png(16, 12, (0, 0, 0)));
            }
        }
        File.WriteAllText(Dir(root, "GameRes/place/place_list.json"), list.Append("] }").ToString());
        File.WriteAllText(Dir(root, "GameRes/place/language/language.csv"), names.ToString());
        DataPaths.AssetsDir = root;
        return root;
    }

    static string Dir(string root, string rel)
    {
        var p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        return p;
    }

    static void Write(string root, string rel, byte[] data) => File.WriteAllBytes(Dir(root, rel), data);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int w, int h, (byte r, byte g, byte b) c, byte alpha = 255)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = alpha; }
        return Texture.FromRgba(w, h, rgba, TextureFormat.ARGB32).EncodeToPNG();
    }
}
