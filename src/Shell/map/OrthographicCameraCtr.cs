using System.Numerics;
using Engine;

/// <summary>
/// Fits an orthographic map camera to the screen from a design resolution, works out how far it
/// may move from the size of the map sprite, and pans it by the absolute offset of a one-finger
/// (or primary mouse button) drag from where the drag began. The map is expected to be centred
/// on the world origin; the limits are computed once, when the component starts.
/// </summary>
public class OrthographicCameraCtr : Component
{
    const float PixelsPerUnit = 100f;

    /// <summary>Design resolution in pixels (width, height).</summary>
    public Vector2 originalSize = new(1280, 720);
    /// <summary>0 fits the design width, 1 the design height, values between blend.</summary>
    public float widthOrHeight = 1;
    public SpriteRenderer? map;
    public Camera? mainCamera;

    public bool isDraging;
    public Vector3 moveRang;
    public Vector3 startPos;
    public Vector3 camerPos;
    public Vector3 movement;

    protected override void OnStart()
    {
        if (mainCamera == null) mainCamera = GetComponent<Camera>();
        if (mainCamera == null) { Log.Error("OrthographicCameraCtr: no camera on '" + Name + "'"); return; }
        mainCamera.OrthographicSize = GetOrthographicSize(originalSize, widthOrHeight);
        if (map?.Sprite is { } sp)
        {
            var r = GetMoveAbleRange(sp);
            moveRang = new Vector3(r, 0);
        }
    }

    /// <summary>Half-height of the view for design size <paramref name="size"/> and blend <paramref name="f"/>.</summary>
    public float GetOrthographicSize(Vector2 size, float f)
    {
        float aspect = (float)Screen.Width / Screen.Height;
        float byWidth = size.X / aspect / PixelsPerUnit * 0.5f;
        float byHeight = size.Y / PixelsPerUnit * 0.5f;
        float t = Math.Clamp(f, 0f, 1f);
        return byWidth + (byHeight - byWidth) * t;
    }

    /// <summary>World size of the view at the camera's current orthographic size.</summary>
    public Vector2 GetViewPorts()
    {
        float h = mainCamera?.OrthographicSize ?? 0;
        return new Vector2(2 * h * Screen.Width / Screen.Height, 2 * h);
    }

    /// <summary>World size of a sprite: its pixel rectangle over its pixels per unit.</summary>
    public Vector2 GetMapRange(Sprite sp) => new Vector2(sp.Rect.width, sp.Rect.height) / sp.PixelsPerUnit;

    /// <summary>How far the view centre may travel (map size minus view size).</summary>
    public Vector2 GetMoveAbleRange(Sprite sp)
    {
        var mapSize = GetMapRange(sp);
        var view = GetViewPorts();
        Log.InfoFormat("map:{0} viewPort:{1}", mapSize, view);
        return mapSize - view;
    }

    protected override void OnUpdate()
    {
        if (mainCamera == null) return;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            switch (t.Phase)
            {
                case TouchPhase.Began: BeginDrag(t.Position); break;
                case TouchPhase.Moved: movement = new Vector3(t.Position, 0) - startPos; break;
                case TouchPhase.Ended: isDraging = false; break;
            }
        }
        else
        {
            if (Input.GetMouseButtonDown(0)) BeginDrag(Input.MousePosition);
            if (Input.GetMouseButtonUp(0)) isDraging = false;
            if (isDraging) movement = new Vector3(Input.MousePosition, 0) - startPos;
        }
        if (!isDraging) return;
        float scale = 2 * mainCamera.OrthographicSize / Screen.Height;
        var target = camerPos - movement * scale;
        var cam = mainCamera.SceneObject;
        cam.Position = new Vector3(Limit(target.X, moveRang.X), Limit(target.Y, moveRang.Y), cam.Position.Z);
    }

    // A map narrower than the view has a negative range: the camera then stays centred on that axis.
    static float Limit(float v, float range) => range <= 0 ? 0 : Math.Clamp(v, -range / 2, range / 2);

    void BeginDrag(Vector2 screen)
    {
        isDraging = true;
        startPos = new Vector3(screen, 0);
        camerPos = mainCamera!.SceneObject.Position;
        movement = Vector3.Zero;
    }
}
