using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RawImageTests
{
    [Theory]
    // texture w, h, uv rect, expected min and max of the quad in a 100 x 100 rectangle centred on 0
    [InlineData(64, 32, 0f, 0f, 1f, 1f, -50f, -25f, 50f, 25f)]    // wide: bars above and below
    [InlineData(32, 64, 0f, 0f, 1f, 1f, -25f, -50f, 25f, 50f)]    // tall: bars left and right
    [InlineData(64, 32, 0f, 0f, 0.5f, 1f, -50f, -50f, 50f, 50f)]  // the shown half is square: no bars
    public void Preserve_aspect_letterboxes_the_shown_part(int w, int h, float u, float v, float uw, float vh,
        float minX, float minY, float maxX, float maxY)
    {
        using var ui = new UiFixture();
        var img = ui.Add<RawImage>("Raw", Vector2.Zero, new Vector2(100, 100));
        img.Texture = new Texture2D(w, h);
        img.UVRect = new Rect(u, v, uw, vh);
        img.PreserveAspect = true;
        img.Rebuild();
        var verts = img.MeshVertices.ToArray();
        var min = new Vector2(verts.Min(x => x.Position.X), verts.Min(x => x.Position.Y));
        var max = new Vector2(verts.Max(x => x.Position.X), verts.Max(x => x.Position.Y));
        Assert.Equal((minX, minY, maxX, maxY), (min.X, min.Y, max.X, max.Y));
        Assert.Equal(new Vector2(u + uw, v + vh), new Vector2(verts.Max(x => x.UV.X), verts.Max(x => x.UV.Y)));
        Assert.Same(img.Texture, img.MainTexture);
    }
}
