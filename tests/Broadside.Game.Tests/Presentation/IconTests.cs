/*
 * Checks the painted icons by reading the alpha bytes of their textures, so no renderer or host is
 * needed. One test runs over each icon kind and counts solid, empty and in-between pixels; the
 * others check lookup by kind and by name, and which way the arrows point.
 */
using Broadside.Engine.Rendering;
using Broadside.Engine.UI;
using Broadside.Game.Presentation;

namespace Broadside.Game.Tests.Presentation;

public class IconTests
{
    public static TheoryData<IconKind> Kinds() => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_icon_is_a_drawn_shape_on_a_clear_ground_with_soft_edges(IconKind kind)
    {
        var sprite = Icons.Get(kind);
        var px = sprite.texture.pixels;
        int opaque = 0, clear = 0, partial = 0;
        // Pixels take four bytes with alpha last, hence the start at 3 and the step of 4.
        for (int i = 3; i < px.Length; i += 4)
        {
            if (px[i] == 255) opaque++;
            else if (px[i] == 0) clear++;
            else partial++;
        }
        int total = px.Length / 4;

        Assert.Equal((Icons.Size, Icons.Size), (sprite.texture.width, sprite.texture.height));
        Assert.InRange(opaque, total / 5, total * 9 / 10);
        Assert.True(clear > total / 20, "no clear margin around the shape");
        Assert.True(partial > 20, "edges are not antialiased");
        // Corners stay clear so icons sit on any background.
        Assert.Equal(0, px[3]);
        // The last byte is the alpha of the last pixel, the corner opposite the first.
        Assert.Equal(0, px[px.Length - 1]);
    }

    [Fact]
    public void Icons_are_painted_once_and_found_by_name()
    {
        Icons.Register(); // as the game does at start-up
        Assert.Same(Icons.Coin, Icons.Get(IconKind.Coin));
        Assert.Same(Icons.ArrowLeft, SpriteLibrary.Find("ARROW_LEFT"));
        Assert.Null(SpriteLibrary.Find("kraken"));
    }

    [Fact]
    public void The_arrows_point_their_own_way()
    {
        // The tip of each arrow is opaque, the opposite end's middle is the shaft's end and far narrower.
        static int Alpha(Sprite s, int x, int y) => s.texture.pixels[(y * Icons.Size + x) * 4 + 3];
        // Each second probe lies off the axis at the tail end, where only a wrongly turned head
        // would paint. Y grows upwards: the up arrow has its tip at 108.
        Assert.True(Alpha(Icons.ArrowRight, 108, 64) > 200 && Alpha(Icons.ArrowRight, 20, 30) == 0);
        Assert.True(Alpha(Icons.ArrowLeft, 20, 64) > 200 && Alpha(Icons.ArrowLeft, 108, 30) == 0);
        Assert.True(Alpha(Icons.ArrowUp, 64, 108) > 200 && Alpha(Icons.ArrowUp, 30, 20) == 0);
        Assert.True(Alpha(Icons.ArrowDown, 64, 20) > 200 && Alpha(Icons.ArrowDown, 30, 108) == 0);
    }
}
