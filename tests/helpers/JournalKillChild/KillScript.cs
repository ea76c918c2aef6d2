using System.Numerics;
using Engine;
using Engine.Gfx;
using Engine.Input;
using Game.colouring;
using Color = Engine.Color;

namespace JournalKillChild;

/// <summary>
/// A grid picture of 36 cells and a seeded script of fills, undos, redos and clears, each of which changes the board
/// and so leaves exactly one journal record. The killed child and the reference run share it.
/// </summary>
public static class KillScript
{
    public const int Size = 96, Cell = 16;
    public const string Id = "grid";
    public const string Pic = "GameRes/image/k/draw/grid.png", Mask = "GameRes/image/k/mask/grid.png";
    static readonly Color[] Palette =
    [
        Color.FromBytes(230, 57, 70), Color.FromBytes(244, 162, 97), Color.FromBytes(255, 214, 10), Color.FromBytes(82, 183, 136),
        Color.FromBytes(69, 123, 157), Color.FromBytes(155, 93, 229), Color.FromBytes(255, 143, 171), Color.FromBytes(150, 100, 60),
    ];

    static bool IsLine(int x, int y) => x % Cell < 2 || y % Cell < 2 || x == Size - 1 || y == Size - 1;

    /// <summary>Writes the picture (black lines with soft edges, clear elsewhere) and its mask under <paramref name="assets"/>.</summary>
    public static void WritePicture(string assets)
    {
        var pic = new byte[Size * Size * 4];
        var mask = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (x + Size * y) * 4;
                mask[i + 3] = 255;
                if (IsLine(x, y)) { pic[i + 3] = 255; continue; }
                // A faint edge beside each vertical line: the fill blends the line art over its colour there.
                if (x % Cell == 2) pic[i + 3] = 90;
                int cell = x / Cell + (y / Cell) * (Size / Cell);
                mask[i] = (byte)(10 + cell * 6); mask[i + 1] = (byte)(200 - cell * 5); mask[i + 2] = (byte)(40 + cell * 37 % 200);
            }
        foreach (var (rel, rgba) in new[] { (Pic, pic), (Mask, mask) })
        {
            var path = Path.Combine(assets, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var t = Texture.FromRgba(Size, Size, rgba, TextureFormat.ARGB32);
            File.WriteAllBytes(path, t.EncodeToPNG());
        }
    }

    public static ColorItemInfo Info() => new() { id = Id, pic = Pic, picmask = Mask };

    /// <summary>One step: a fill of a cell's centre with a palette colour, or "u", "y", "c".</summary>
    public readonly record struct Op(char kind, int cellX = 0, int cellY = 0, int colour = 0);

    public static List<Op> Ops(int seed, int count)
    {
        var rnd = new Random(seed);
        var ops = new List<Op>();
        int fills = 0, redo = 0;
        while (ops.Count < count)
        {
            int r = rnd.Next(100);
            if (r < 15 && fills > 0) { ops.Add(new Op('u')); fills--; redo++; }
            else if (r < 25 && redo > 0) { ops.Add(new Op('y')); fills++; redo--; }
            else if (r < 28) { ops.Add(new Op('c')); fills = 0; redo = 0; }
            else
            {
                ops.Add(new Op('f', rnd.Next(Size / Cell), rnd.Next(Size / Cell), rnd.Next(Palette.Length)));
                fills++; redo = 0;
            }
        }
        return ops;
    }

    /// <summary>Does one step on the board as a child would: fills are taps on the picture.</summary>
    public static void Apply(GameFillColor b, OrthoCamera cam, Op op)
    {
        switch (op.kind)
        {
            case 'u': b.OnDelLast(); return;
            case 'y': b.OnRedo(); return;
            case 'c': b.DoDeleteAll(); return;
        }
        b.colorFill = Palette[op.colour];
        float px = op.cellX * Cell + Cell / 2 + 0.5f, py = op.cellY * Cell + Cell / 2 + 0.5f;
        var (c, size) = b.meshTex.bounds;
        var world = new Vector2(c.X - size.X / 2 + px / b.picWidth * size.X, c.Y - size.Y / 2 + py / b.picHeight * size.Y);
        var p = cam.WorldToScreenPoint(world);
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            Input.Set(f => { f.pointer = p; f.touches.Add(new Touch(0, p, phase)); });
            WorldPointer.main.Process(cam);
            b.Update();
        }
    }
}
