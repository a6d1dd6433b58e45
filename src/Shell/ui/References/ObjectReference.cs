using Engine;
using Engine.UI;

/// <summary>
/// Keyed lists of animation curves, rectangle transforms and sprites wired on a view, fetched by
/// list key and index.
/// </summary>
public class ObjectReference : Component
{
    [Serializable] public class CurveItems : ReferenceItems<AnimationCurve> { }
    [Serializable] public class CurveRefs : BaseReferences<CurveItems> { }

    [Serializable] public class TransformItems : ReferenceItems<UIRect> { }
    [Serializable] public class TransformRefs : BaseReferences<TransformItems> { }

    [Serializable] public class SpriteItems : ReferenceItems<Sprite> { }
    [Serializable] public class SpriteRefs : BaseReferences<SpriteItems> { }

    public CurveRefs curves = new();
    public TransformRefs transforms = new();
    public SpriteRefs sprites = new();
}
