using System.Numerics;
using Vandra.Engine.Desktop.Rendering;

namespace Vandra.Engine.Desktop.Tests;

/// <summary>UI items that cannot put a pixel inside their clip are left out; anything that might is drawn.</summary>
public class GuiCullTests
{
    private static readonly Rect Strip = new(400, 10, 480, 40);

    [Theory]
    [InlineData(500, 20, 60, 24, 1, 0, 0, true)]      // inside
    [InlineData(380, 20, 60, 24, 1, 0, 0, true)]      // across the left end
    [InlineData(200, 20, 60, 24, 1, 0, 0, false)]     // wholly left of the strip
    [InlineData(1000, 20, 60, 24, 1, 0, 0, false)]    // wholly right of it
    [InlineData(500, 80, 60, 24, 1, 0, 0, false)]     // below it
    [InlineData(320, 20, 60, 24, 1, 30, 0, true)]     // a text running 30 px past its box reaches in
    [InlineData(300, 20, 60, 24, 1, 30, 0, false)]    // ... but not from farther away
    [InlineData(880.5f, 20, 60, 24, 1, 0, 0, true)]   // half a pixel past the right end: kept (rounding)
    [InlineData(500, 20, 60, 24, 0, 0, 0, false)]     // faded out
    [InlineData(500, 20, 60, 24, float.NaN, 0, 0, false)]
    public void Only_items_that_may_show_inside_their_clip_are_drawn(float x, float y, float w, float h, float alpha, float reachX, float reachY, bool drawn) =>
        Assert.Equal(drawn, GuiRenderer.MayShow(new Rect(x, y, w, h), Strip, alpha, new Vector2(reachX, reachY)));
}
