/*
 * Registers the icons in a picture library and checks that each listed name has a drawing of its
 * own.
 */
using Stompolis.Engine.Interface;
using Stompolis.Game.Look;

namespace Stompolis.Game.Tests;

public class IconsTests
{
    [Fact]
    public void Every_counter_icon_and_display_picture_is_drawn_and_no_two_look_alike()
    {
        var pictures = new PictureLibrary();
        Icons.RegisterAll(pictures);
        var drawn = new List<IReadOnlyList<PicturePrimitive>>();
        foreach (var name in Icons.All)
        {
            Assert.True(pictures.TryGet(name, out var picture), name);
            Assert.True(picture.Steps.Count >= 2, name);
            Assert.All(picture.Steps, s => Assert.True(s.A.X is >= 0 and <= 1 && s.A.Y is >= 0 and <= 1, name));
            // Compared before being added, so a picture never meets itself; only the same steps in
            // the same order count as alike.
            Assert.DoesNotContain(drawn, other => other.SequenceEqual(picture.Steps));
            drawn.Add(picture.Steps);
        }
        Assert.Equal(17, drawn.Count);
    }
}
