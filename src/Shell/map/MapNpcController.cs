using System.Numerics;
using Engine;
using Engine.Navigation;

/// <summary>
/// A townsperson wandering the map: placed at a random point when it starts, then sent from
/// one random point to the next by its path-finding agent, with the walking animation driven
/// by the agent's velocity ("Ver", "Hor", "Speed"). While another area overlaps its trigger
/// area the sprite turns translucent so the figure behind it stays visible.
/// </summary>
public class MapNpcController : Component, ITriggerHandler2D
{
    /// <summary>Map size in pixels at 100 pixels per world unit, centred on the world origin.</summary>
    public int mapWidth = 1280;
    public int mapHeight = 720;
    public NavAgent? ai;
    public Animator? animator;
    public SpriteRenderer? render;

    public const float OverlapAlpha = 0.7f;

    protected override void OnCreate()
    {
        ai ??= GetComponent<NavAgent>();
        animator ??= GetComponent<Animator>();
        render ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnStart()
    {
        SceneObject.Position = GetRandomPoint();  // on the map's plane: z = 0
        RandomMovie();
    }

    /// <summary>A uniform point on the map; the map size is cut to whole world units first.</summary>
    public Vector3 GetRandomPoint()
    {
        int w = mapWidth / 100, h = mapHeight / 100;
        float x = RandomValue.Range(-w / 2f, w / 2f);
        float y = RandomValue.Range(-h / 2f, h / 2f);
        return new Vector3(x, y, 0);
    }

    public void RandomMovie()
    {
        if (ai != null) ai.Destination = GetRandomPoint();
    }

    protected override void OnUpdate()
    {
        var v = ai?.Velocity ?? Vector3.Zero;
        if (animator != null)
        {
            animator.SetFloat("Ver", v.Y * 100);
            animator.SetFloat("Hor", v.X * 100);
            animator.SetFloat("Speed", v.LengthSquared());
        }
        if (ai != null && ai.ReachedEndOfPath) RandomMovie();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (render != null) render.Color = new Color(1, 1, 1, OverlapAlpha);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (render != null) render.Color = new Color(1, 1, 1, 1);
    }
}
