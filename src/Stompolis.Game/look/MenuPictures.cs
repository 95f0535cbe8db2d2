using System.Numerics;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The menu's own pictures, drawn from primitives: the lock over a dinosaur or a level, the
/// arrows of the selection screen, the coin of the dollar displays, the shop's heart and the
/// footprint of the loading screens. Drawn white where the image's colour should tint them.
/// </summary>
public static class MenuPictures
{
    public const string Lock = "MenuLock";
    public const string ArrowLeft = "MenuArrowLeft";
    public const string ArrowRight = "MenuArrowRight";
    public const string Coin = "MenuCoin";
    public const string Heart = "MenuHeart";
    public const string Footprint = "MenuFootprint";

    /// <summary>Registers the pictures with <paramref name="pictures"/>, once (every scene builder that uses them calls this).</summary>
    public static void Register(PictureLibrary pictures)
    {
        if (pictures.Contains(Footprint)) return;
        var white = Rgba.White;
        var shade = new Rgba(0, 0, 0, 90);

        pictures.Register(Lock, p => p
            .Ring(0.5f, 0.36f, 0.17f, 0.27f, white)
            .Rect(0.22f, 0.34f, 0.06f, 0.12f, white)
            .Rect(0.72f, 0.34f, 0.06f, 0.12f, white)
            .RoundedRect(0.14f, 0.44f, 0.72f, 0.52f, 0.25f, white)
            .Circle(0.5f, 0.64f, 0.07f, shade)
            .Rect(0.47f, 0.66f, 0.06f, 0.16f, shade));

        pictures.Register(ArrowLeft, p => p
            .Triangle(new Vector2(0.18f, 0.5f), new Vector2(0.62f, 0.12f), new Vector2(0.62f, 0.88f), white)
            .Rect(0.55f, 0.36f, 0.3f, 0.28f, white));

        pictures.Register(ArrowRight, p => p
            .Triangle(new Vector2(0.82f, 0.5f), new Vector2(0.38f, 0.88f), new Vector2(0.38f, 0.12f), white)
            .Rect(0.15f, 0.36f, 0.3f, 0.28f, white));

        pictures.Register(Coin, p => p
            .Circle(0.5f, 0.5f, 0.48f, white)
            .Ring(0.5f, 0.5f, 0.33f, 0.40f, shade)
            .Rect(0.46f, 0.24f, 0.08f, 0.52f, shade)
            .RoundedRect(0.34f, 0.32f, 0.32f, 0.12f, 0.8f, shade)
            .RoundedRect(0.34f, 0.56f, 0.32f, 0.12f, 0.8f, shade));

        pictures.Register(Heart, p => p
            .Circle(0.3f, 0.34f, 0.24f, white)
            .Circle(0.7f, 0.34f, 0.24f, white)
            .Triangle(new Vector2(0.07f, 0.42f), new Vector2(0.5f, 0.95f), new Vector2(0.93f, 0.42f), white)
            .Rect(0.3f, 0.3f, 0.4f, 0.2f, white)
            .Circle(0.3f, 0.3f, 0.07f, new Rgba(255, 255, 255, 120)));

        pictures.Register(Footprint, p => p
            .Ellipse(0.5f, 0.68f, 0.26f, 0.24f, white)
            .Triangle(new Vector2(0.22f, 0.56f), new Vector2(0.08f, 0.12f), new Vector2(0.36f, 0.5f), white)
            .Triangle(new Vector2(0.42f, 0.48f), new Vector2(0.5f, 0.02f), new Vector2(0.58f, 0.48f), white)
            .Triangle(new Vector2(0.64f, 0.5f), new Vector2(0.92f, 0.12f), new Vector2(0.78f, 0.56f), white));
    }
}
