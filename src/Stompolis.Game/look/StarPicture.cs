using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>The five-pointed star of the win ratings, white so that an image's colour tints it.</summary>
public static class StarPicture
{
    public const string Name = "RatingStar";

    /// <summary>Registers the star with <paramref name="pictures"/>, once.</summary>
    public static void Register(PictureLibrary pictures)
    {
        if (pictures.Contains(Name)) return;
        pictures.Register(Name, p =>
        {
            var centre = new Vector2(0.5f, 0.54f);
            Vector2 At(int i, float r)
            {
                float a = (-90 + 36 * i) * MathUtil.Deg2Rad;
                return centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            // Ten triangles round the centre, out to the points and back in to the notches.
            for (int i = 0; i < 10; i++)
                p.Triangle(centre, At(i, i % 2 == 0 ? 0.5f : 0.2f), At(i + 1, i % 2 == 0 ? 0.2f : 0.5f), Rgba.White);
        });
    }
}
