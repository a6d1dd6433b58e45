using Engine;
using Engine.UI;

/// <summary>
/// Wraps the image on its object: a missing sprite hides the image instead of drawing a white
/// box, and the image can switch to a grey-scale material shared by every instance.
/// </summary>
public class GrayImage : Component
{
    public const string GrayShaderName = "Custom/Gray";

    public bool isSetNativeSize;

    protected Image? _img;

    // Shared by all instances: the normal material comes from the first image made.
    static Material? _matColor;
    static Material? _matGray;

    public Image? Img => _img ??= GetComponent<Image>();

    /// <summary>The image's sprite. Setting none keeps the old sprite but makes it invisible.</summary>
    public Sprite? Sprite
    {
        get => _img?.Sprite;
        set
        {
            if (_img == null) return;
            if (value != null)
            {
                _img.Sprite = value;
                _img.Color = new Color(1, 1, 1, 1);
            }
            else
            {
                _img.Color = new Color(1, 1, 1, 0);
            }
            if (isSetNativeSize) _img.SetNativeSize();
            _img.PreserveAspect = true;
        }
    }

    /// <summary>The shared grey material, made on first use with its amount at 1.</summary>
    public static Material GrayMaterial
    {
        get
        {
            if (_matGray == null || !EngineObject.Exists(_matGray))
            {
                var shader = Shader.Find(GrayShaderName) ?? Shader.Find("UI/Default")!;
                _matGray = new Material(shader) { Name = "Gray" };
                _matGray.SetFloat("_Amount", 1f);
            }
            return _matGray;
        }
    }

    /// <summary>The normal material shared by all instances (taken from the first image created).</summary>
    public static Material? NormalMaterial => _matColor;

    public void SetGray(bool isGray)
    {
        var img = Img;
        if (img == null) return;
        img.Material = isGray ? GrayMaterial : (_matColor ?? Material.DefaultUI);
    }

    protected override void OnCreate()
    {
        _img = GetComponent<Image>();
        if (_img == null) return;
        if (_img.Sprite == null) Sprite = null;
        if (_matColor == null || !EngineObject.Exists(_matColor)) _matColor = _img.Material;
    }

    protected override void OnEnable()
    {
        if (_img != null) _img.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_img != null) _img.Enabled = false;
    }
}

/// <summary>A grey-capable image whose sprite comes from a sprite atlas loaded by address.</summary>
public class SpriteAtlasImage : GrayImage
{
    /// <summary>Shows the atlas sprite <paramref name="spriteName"/>; atlases stay loaded, as the rest of the game expects.</summary>
    public void SetSpriteName(string spriteName, string path)
    {
        if (string.IsNullOrEmpty(spriteName) || string.IsNullOrEmpty(path))
        {
            Sprite = null;
            return;
        }
        if (Sprite != null && Sprite.Name == spriteName) return;
        Content.LoadAsync<SpriteAtlas>(path, atlas =>
        {
            if (!EngineObject.Exists(this)) return;
            Sprite = atlas?.GetSprite(spriteName);
        });
    }
}

/// <summary>A grey-capable image whose sprite is loaded by address; the last load to finish wins.</summary>
public class SpriteImage : GrayImage
{
    public ContentOperation? loadHandle;

    public void SetPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Sprite = null;
            return;
        }
        Log.Info("sprite Image" + path);
        Content.LoadAsync<Sprite>(path, sprite =>
        {
            if (!EngineObject.Exists(this)) return;
            Sprite = sprite;
        });
    }
}
