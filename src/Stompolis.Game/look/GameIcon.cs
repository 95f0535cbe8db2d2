using System.Numerics;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The game's icon: a green dinosaur roaring over two towers on an orange tile. The one picture
/// behind every icon the game has: the window's, and the files a release carries (the program's,
/// the Linux menu entry's, the macOS bundle's).
/// </summary>
public static class GameIcon
{
    /// <summary>The icon picture's name.</summary>
    public const string Name = "GameIcon";

    private static readonly Rgba Tile = Rgba.Hex("#FF8A1E");
    private static readonly Rgba TileRim = Rgba.Hex("#D9650A");
    private static readonly Rgba Skin = Rgba.Hex("#3DBE5C");
    private static readonly Rgba SkinDark = new(30, 130, 55);
    private static readonly Rgba Mouth = new(120, 22, 34);
    private static readonly Rgba Tooth = new(255, 250, 235);
    private static readonly Rgba Navy = new(28, 38, 64);
    private static readonly Rgba Window = Rgba.Hex("#FFD23F");

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The icon drawn afresh (its own copy, nothing registered).</summary>
    public static Picture Draw()
    {
        var p = new Picture(Name);
        p.RoundedRect(0.03f, 0.03f, 0.94f, 0.94f, 0.42f, TileRim)
         .RoundedRect(0.05f, 0.05f, 0.90f, 0.90f, 0.40f, Tile);

        // Two towers and the street they stand on, behind the dinosaur.
        p.Rect(0.60f, 0.56f, 0.14f, 0.32f, Navy)
         .Rect(0.76f, 0.44f, 0.12f, 0.44f, Navy)
         .Rect(0.12f, 0.86f, 0.76f, 0.04f, Navy);
        for (int row = 0; row < 4; row++)
        {
            float y = 0.50f + row * 0.09f;
            p.Rect(0.79f, y, 0.025f, 0.04f, Window).Rect(0.835f, y, 0.025f, 0.04f, Window);
            if (row > 0) p.Rect(0.63f, y + 0.02f, 0.03f, 0.04f, Window).Rect(0.68f, y + 0.02f, 0.03f, 0.04f, Window);
        }

        // Spikes down the back, then the neck and the open mouth.
        p.Triangle(V(0.14f, 0.44f), V(0.07f, 0.36f), V(0.20f, 0.38f), Window)
         .Triangle(V(0.16f, 0.32f), V(0.12f, 0.22f), V(0.24f, 0.27f), Window)
         .Triangle(V(0.24f, 0.22f), V(0.24f, 0.12f), V(0.33f, 0.20f), Window);
        p.RoundedRect(0.14f, 0.40f, 0.26f, 0.48f, 0.35f, Skin)
         .RoundedRect(0.30f, 0.38f, 0.40f, 0.24f, 0.5f, Mouth);

        // Upper head with its teeth, lower jaw with its own.
        for (int i = 0; i < 4; i++)
        {
            float x = 0.42f + i * 0.075f;
            p.Triangle(V(x, 0.42f), V(x + 0.05f, 0.42f), V(x + 0.025f, 0.50f), Tooth);
            p.Triangle(V(x - 0.02f, 0.59f), V(x + 0.03f, 0.59f), V(x + 0.005f, 0.52f), Tooth);
        }
        p.RoundedRect(0.16f, 0.18f, 0.60f, 0.25f, 0.7f, Skin)
         .RoundedRect(0.22f, 0.58f, 0.44f, 0.11f, 0.8f, SkinDark)
         .Circle(0.70f, 0.25f, 0.018f, SkinDark)
         .Circle(0.37f, 0.28f, 0.055f, Tooth)
         .Circle(0.385f, 0.285f, 0.028f, Navy)
         .Line(V(0.29f, 0.20f), V(0.45f, 0.235f), 0.035f, SkinDark);
        return p;
    }

    /// <summary>The icon as <paramref name="size"/> × <paramref name="size"/> RGBA pixels, rows from the top.</summary>
    public static byte[] Pixels(int size) => PictureRaster.Paint(Draw(), size);
}
