/*
 * Checks the geometry of 2D colliders by asking them directly for Bounds and OverlapPoint, without
 * running frames. The polygon tests share LShape, whose notch separates a test by shape from a
 * test by bounds. The others cover how a parent's scale, a rotation and an offset combine in world
 * space, and what a copied object keeps.
 */
using System.Numerics;

namespace Engine.Tests.Physics2D;

public class ColliderTests
{
    // An L-shaped (concave) outline: the notch at the top right is outside.
    static readonly Vector2[] LShape = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];

    /// <summary>
    /// The object keeps its default transform, so local points and world points coincide. Points on
    /// an edge or a vertex count as inside.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]    // inside the foot
    [InlineData(1f, 3f, true)]    // inside the upright
    [InlineData(3f, 3f, false)]   // in the notch: inside the bounds, outside the shape
    [InlineData(4f, 1f, true)]    // on an outer edge
    [InlineData(2f, 3f, true)]    // on the notch's edge
    [InlineData(0f, 0f, true)]    // a vertex
    [InlineData(-0.01f, 1f, false)]
    [InlineData(5f, 5f, false)]   // outside the bounds
    public void Concave_polygon_contains_points_by_shape_not_by_bounds(float x, float y, bool expected)
    {
        using var host = new HeadlessHost();
        var poly = new SceneObject("area").AddComponent<PolygonCollider2D>();
        poly.Points = LShape;
        Assert.Equal(expected, poly.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Winding_does_not_matter_and_degenerate_polygons_contain_nothing()
    {
        using var host = new HeadlessHost();
        var poly = new SceneObject("area").AddComponent<PolygonCollider2D>();
        // LShape runs counter-clockwise, so this is the clockwise version. Reversing into a new
        // array leaves the shared field unchanged.
        poly.Points = LShape.Reverse().ToArray();
        Assert.True(poly.OverlapPoint(new Vector2(1, 3)));
        Assert.False(poly.OverlapPoint(new Vector2(3, 3)));
        poly.Points = [new(0, 0), new(1, 1)];
        // The point lies on the segment between the two vertices, yet it is not contained: the
        // edge rule needs a real area. The bounds still span 1 x 1, hence the sum of 2 below.
        Assert.False(poly.OverlapPoint(new Vector2(0.5f, 0.5f)));
        Assert.Equal(2, poly.Bounds.Size.X + poly.Bounds.Size.Y, 3);
    }

    [Fact]
    public void Shapes_follow_the_object_transform_and_offset_in_world_space()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("map") { LocalPosition = new Vector3(100, 50, 0), LocalScale = new Vector3(2, 2, 1) };
        var o = new SceneObject("npc");
        o.SetParent(parent);
        o.LocalPosition = new Vector3(10, 0, 0);
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 2);
        box.Offset = new Vector2(1, 0);

        // World centre: parent (100,50) + 2 * (10,0) + rotated offset 2 * (0,1) = (120, 52); the box is 4 x 8 in world units after rotation.
        var b = box.Bounds;
        Assert.Equal(120, b.Center.X, 3);
        Assert.Equal(52, b.Center.Y, 3);
        Assert.Equal(4, b.Size.X, 3);
        Assert.Equal(8, b.Size.Y, 3);
        // The box spans x 118 to 122 and y 48 to 56, so the three probes sit 0.1 inside or outside
        // its edges.
        Assert.True(box.OverlapPoint(new Vector2(121.9f, 55.9f)));
        Assert.False(box.OverlapPoint(new Vector2(122.1f, 52)));
        Assert.False(box.OverlapPoint(new Vector2(120, 56.1f)));
    }

    [Fact]
    public void Shapes_survive_a_copy_with_their_saved_fields()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("area");
        var poly = o.AddComponent<PolygonCollider2D>();
        poly.Points = LShape;
        poly.IsTrigger = true;
        var copy = EngineObject.Instantiate(o).GetComponent<PolygonCollider2D>()!;
        Assert.True(copy.IsTrigger);
        Assert.Equal(LShape, copy.Points);
        // The copy must answer from its own restored points; (3, 3) lies in the notch, so falling
        // back to the bounds would show.
        Assert.False(copy.OverlapPoint(new Vector2(3, 3)));
    }
}
