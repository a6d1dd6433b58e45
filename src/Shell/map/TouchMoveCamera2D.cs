using System.Numerics;
using Engine;

/// <summary>
/// Pans its own object by the world distance the single finger travelled each frame, keeps the
/// view inside <see cref="Bounds"/> (when set), and lets that frame motion die away with
/// <see cref="deceleration"/> while the finger rests. Lifting the finger stops the view at once.
/// </summary>
public class TouchMoveCamera2D : Component
{
    /// <summary>World rectangle the view must stay inside; unset pans without limits.</summary>
    public BoxCollider2D? Bounds;
    public Vector3 deceleration = new(1, 1, 0);
    public Vector3 minVec3, maxVec3;
    public Vector2 beginP, endP;
    public Vector3 speed;
    public Camera? eyeCamera;
    public bool isUpdateTouch = true;

    protected override void OnStart()
    {
        if (eyeCamera == null) eyeCamera = Camera.Main;
        if (Bounds != null)
        {
            var b = Bounds.Bounds;
            minVec3 = b.Min;
            maxVec3 = b.Max;
        }
    }

    protected override void OnUpdate()
    {
        UpdateTargetPositon();
        if (speed == Vector3.Zero) return;

        var o = SceneObject;
        var p = o.Position;
        float x = p.X - speed.X, y = p.Y - speed.Y;
        if (Bounds != null)
        {
            var main = Camera.Main;
            float s = main?.OrthographicSize ?? 0, a = main?.Aspect ?? 0;
            float hw = 0, hh = 0;
            if (eyeCamera != null && eyeCamera.Orthographic) { hw = s * a; hh = s; }
            x = Limit(x, minVec3.X + hw, maxVec3.X - hw);
            y = Limit(y, minVec3.Y + hh, maxVec3.Y - hh);
        }
        o.Position = new Vector3(x, y, p.Z);

        float t = Time.DeltaTime;
        speed.X = Decay(speed.X, deceleration.X * t);
        speed.Y = Decay(speed.Y, deceleration.Y * t);
        beginP = endP;
        if (speed.X == 0 && speed.Y == 0) speed = Vector3.Zero;
    }

    // When the area is smaller than the view the limits cross: centre on that axis.
    static float Limit(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);

    static float Decay(float v, float step)
    {
        if (MathF.Abs(v) < 0.01f) return 0;
        if (v > 0) { v -= step; return v < 0 ? 0 : v; }
        v += step;
        return v > 0 ? 0 : v;
    }

    /// <summary>Reads this frame's touches and restarts or follows the drag.</summary>
    public void UpdateTargetPositon()
    {
        int n = Input.TouchCount;
        if (n == 0) return;
        if (!isUpdateTouch)
        {
            for (int i = 0; i < n; i++)
            {
                var ph = Input.GetTouch(i).Phase;
                if (ph is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Cancelled) { isUpdateTouch = true; break; }
            }
        }
        if (n != 1) return;
        var t = Input.GetTouch(0);
        if (isUpdateTouch)
        {
            MoveBegin(t.Position);
            isUpdateTouch = false;
        }
        else if (t.Phase == TouchPhase.Moved) Moveing(t.Position);
    }

    public void MoveBegin(Vector2 point)
    {
        beginP = point;
        speed = Vector3.Zero;
    }

    public void Moveing(Vector2 point)
    {
        endP = point;
        if (eyeCamera == null) return;
        float z = eyeCamera.NearClipPlane;
        speed = eyeCamera.ScreenToWorldPoint(new Vector3(endP, z)) - eyeCamera.ScreenToWorldPoint(new Vector3(beginP, z));
    }

    /// <summary>The same as <see cref="MoveBegin"/>.</summary>
    public void MoveEnd(Vector2 point) => MoveBegin(point);
}
