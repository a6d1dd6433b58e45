using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.DevScenes;

/// <summary>
/// 2,000 UI images under one canvas, their sprites from one atlas, laid out like the quads of
/// <see cref="StressScene"/> (16-pixel images on a 24-pixel grid from the bottom left): for
/// measuring the UI toolkit's whole path (layout, meshes, batching, drawing) in the window.
/// Setting UiStress.Images sets the count (default 2000); UiStress.Moving=true moves every
/// image every frame, so every mesh is rebuilt. Run with --frames N, GAME_WINDOW_VSYNC=false
/// and GAME_APP_TARGETFRAMERATE=-1 to measure. It prints "uistress: N images, B batch(es)" once drawn.
/// </summary>
public static class UiStressScene
{
    public const int Cell = 24, Size = 16;

    public static void Build()
    {
        var root = new SceneObject("UiStress");
        root.AddComponent<Canvas>();
        root.AddComponent<UiImageField>();
    }
}

public sealed class UiImageField : Component
{
    Texture2D? atlasTexture;
    UIRect[] rects = [];
    Vector2[] home = [];
    bool moving;
    bool reported;

    /// <summary>The images, in order.</summary>
    public IReadOnlyList<UIRect> Images => rects;

    protected override void OnCreate()
    {
        int count = Math.Max(1, Settings.GetInt("UiStress.Images", 2000));
        moving = Settings.GetBool("UiStress.Moving", false);
        var atlas = BuildAtlas(out atlasTexture);
        rects = new UIRect[count];
        home = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Image" + i);
            o.SetParent(SceneObject);
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(UiStressScene.Size, UiStressScene.Size);
            home[i] = Home(i, Screen.Width, Screen.Height);
            rect.AnchoredPosition = home[i];
            var image = o.AddComponent<Image>();
            image.Sprite = atlas.Sprites[i % atlas.SpriteCount];
            image.Color = Tint(i);
            image.RaycastTarget = false;
            rects[i] = rect;
        }
    }

    /// <summary>The colour of image <paramref name="i"/>: never dark, so a missing image shows.</summary>
    public static Color32 Tint(int i) => new((byte)(55 + i * 37 % 200), (byte)(55 + i * 91 % 200), (byte)(55 + i * 13 % 200), 255);

    /// <summary>Where image <paramref name="i"/> sits (its bottom-left corner, pixels from the bottom left) on a screen of the given size.</summary>
    public static Vector2 Home(int i, int width, int height)
    {
        int columns = Math.Max(1, width / UiStressScene.Cell), rows = Math.Max(1, height / UiStressScene.Cell);
        return new Vector2(i % columns * UiStressScene.Cell + 4, i / columns % rows * UiStressScene.Cell + 4);
    }

    /// <summary>Four 16 x 16 patterns side by side in one 64 x 16 texture.</summary>
    static SpriteAtlas BuildAtlas(out Texture2D texture)
    {
        const int s = UiStressScene.Size;
        texture = new Texture2D(4 * s, s, "uistress-atlas") { Filter = TextureFilter.Point };
        var atlas = new SpriteAtlas("uistress");
        for (int k = 0; k < 4; k++)
        {
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    bool on = k switch
                    {
                        0 => (x / 2 + y / 2) % 2 == 0,
                        1 => x / 4 % 2 == 0,
                        2 => y / 4 % 2 == 0,
                        _ => Math.Abs(x - s / 2 + 0.5f) + Math.Abs(y - s / 2 + 0.5f) < s / 2,
                    };
                    texture.SetPixel(k * s + x, y, on ? new Color(1, 1, 1) : new Color(0.3f, 0.5f, 0.9f));
                }
            atlas.Add(new Sprite(texture, new Rect(k * s, 0, s, s), Vector2.Zero, name: "pattern" + k));
        }
        texture.Apply();
        return atlas;
    }

    protected override void OnUpdate()
    {
        if (!reported && Time.FrameCount > 1)
        {
            reported = true;
            Console.WriteLine($"uistress: {rects.Length} images{(moving ? ", moving" : "")}, {DrawStatistics.Batches} batch(es)");
        }
        if (!moving) return;
        // The same sway as the bare quads it is measured against.
        float t = (float)Time.GameTime;
        for (int i = 0; i < rects.Length; i++)
            rects[i].AnchoredPosition = new Vector2(home[i].X + 3 * MathF.Sin(t * 2 + i), home[i].Y);
    }

    protected override void OnDestroy()
    {
        if (atlasTexture) EngineObject.Destroy(atlasTexture!);
    }
}
