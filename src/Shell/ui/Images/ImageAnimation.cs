using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Cycles an image through its frames, one every <see cref="SwitchTime"/> seconds.</summary>
public class ImageAnimation : Component
{
    public Image? Img;
    public Sprite[] Frames = [];
    public float SwitchTime = 0.4f;
    public int idx;
    public float temp;

    protected override void OnUpdate()
    {
        temp += Time.DeltaTime;
        if (temp < SwitchTime) return;
        temp -= SwitchTime;
        if (Img == null || Frames == null || Frames.Length == 0) return;
        Img.Sprite = Frames[idx % Frames.Length];
        Img.SetNativeSize();
        idx++;
    }
}

/// <summary>
/// A frame-by-frame sprite animation on an image at <see cref="FPS"/> frames per second,
/// forwards or backwards, once or looping; stopping can hide the image.
/// </summary>
public class UGUISpriteAnimation : Component
{
    public float FPS = 5;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;
    public bool EndDisable = true;
    public Image? ImageSource;
    public int mCurFrame;
    public float mDelta;

    public int FrameCount => SpriteFrames?.Count ?? 0;

    protected override void OnCreate()
    {
        ImageSource ??= GetComponent<Image>();
        Stop();
    }

    protected override void OnEnable()
    {
        if (AutoPlay) Play();
        else IsPlaying = false;
    }

    public void Play()
    {
        if (FrameCount > 0) SetSprite(Math.Clamp(mCurFrame, 0, FrameCount - 1));
        IsPlaying = true;
        Foward = true;
        if (ImageSource != null && !ImageSource.Enabled) ImageSource.Enabled = true;
    }

    public void Stop()
    {
        mCurFrame = 0;
        IsPlaying = false;
        if (EndDisable && ImageSource != null) ImageSource.Enabled = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        Play();
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void SetSprite(int idx)
    {
        if (ImageSource == null || (uint)idx >= (uint)FrameCount) return;
        ImageSource.Sprite = SpriteFrames[idx];
        ImageSource.SetNativeSize();
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || FrameCount == 0 || FPS <= 0) return;
        mDelta += Time.DeltaTime;
        if (mDelta <= 1f / FPS) return;
        int next = mCurFrame + (Foward ? 1 : -1);
        mCurFrame = next;
        mDelta = 0;
        if (next >= FrameCount)
        {
            if (Loop) { mCurFrame = 0; SetSprite(0); }
            else Stop();
        }
        else if (next < 0)
        {
            if (Loop) { mCurFrame = FrameCount - 1; SetSprite(mCurFrame); }
            else Stop();
        }
        else SetSprite(next);
    }
}

/// <summary>
/// An image bent by control points: each child rectangle is a vertex carrying the part of the
/// picture it sat over when the mesh was first built; moving the children deforms the picture.
/// The vertices form a triangle strip in child order.
/// </summary>
public class IllustratedMeshAnimation : Image
{
    public List<UIRect> pos = new();
    public List<Vector2> uvs = new();
    public bool init;
    public bool Active;

    protected override void OnUpdate() => SetVerticesDirty();

    void Init()
    {
        pos.Clear();
        uvs.Clear();
        var sprite = Sprite!;
        var uv = sprite.OuterUV;
        float w = sprite.NativeSize.X, h = sprite.NativeSize.Y;
        var so = SceneObject;
        for (int i = 0; i < so.ChildCount; i++)
        {
            var rt = so.GetChild(i).GetComponent<UIRect>();
            if (rt == null) continue;
            var p = rt.AnchoredPosition;
            pos.Add(rt);
            uvs.Add(new Vector2(uv.X + (uv.Z - uv.X) * (w / 2 + p.X) / w, uv.Y + (uv.W - uv.Y) * (h / 2 + p.Y) / h));
        }
        init = true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Sprite == null || Sprite.NativeSize.X <= 0 || Sprite.NativeSize.Y <= 0)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        if (!init) Init();
        vh.Clear();
        var white = new Color32(255, 255, 255, 255);
        int n = 0;
        for (int i = 0; i < pos.Count; i++)
        {
            if (!EngineObject.Exists(pos[i])) continue;
            vh.AddVert(pos[i].AnchoredPosition, white, uvs[i]);
            n++;
        }
        for (int i = 0; i + 2 < n; i++) vh.AddTriangle(i, i + 1, i + 2);
    }
}

/// <summary>Moves its own rectangle by a fraction of how far a background has moved since the start.</summary>
public class UIParallax : Component
{
    public UIRect? backGround;
    public Vector2 parallaxScale = new(0.25f, 0);
    public UIRect? rtf;
    public Vector2 bgStartPos;
    public Vector2 startPos;

    protected override void OnStart()
    {
        rtf ??= GetComponent<UIRect>();
        if (backGround != null) bgStartPos = backGround.AnchoredPosition;
        if (rtf != null) startPos = rtf.AnchoredPosition;
    }

    protected override void OnUpdate()
    {
        if (backGround == null || rtf == null) return;
        rtf.AnchoredPosition = startPos + (backGround.AnchoredPosition - bgStartPos) * parallaxScale;
    }
}

/// <summary>Fades its graphic in from transparent, easing the alpha toward <see cref="to"/>.</summary>
public class FadeIn : Component
{
    public Graphic? graphic;
    public float _to = 0.5f;

    public float to { get => _to; set => _to = value; }

    protected override void OnStart()
    {
        graphic ??= GetComponent<Graphic>();
        if (graphic == null) return;
        var c = graphic.Color;
        c.A = 0;
        graphic.Color = c;
    }

    protected override void OnUpdate()
    {
        if (graphic == null) return;
        var c = graphic.Color;
        if (c.A == _to) return;
        float t = Math.Min(1f, Time.DeltaTime / 0.2f);
        c.A += (_to - c.A) * t;
        // The last step below what a colour channel shows lands on the target, so the fade ends.
        if (Math.Abs(_to - c.A) < 0.5f / 255) c.A = _to;
        else TestEvents.MarkBusy("fade-in");
        graphic.Color = c;
    }
}
