/*
 * Turns raw content bytes into engine images, sprite settings and sprite atlases. Image decoding
 * and atlas parsing report bad input as a FormatException, while unreadable sprite settings only
 * log a warning and fall back to defaults. An atlas takes two steps: its JSON is parsed into a
 * definition that holds a texture address and rectangles, then the definition is built against a
 * decoded texture supplied by the caller. Files count rows from the top and textures from the
 * bottom, so both pixels and atlas rectangles are flipped here.
 */
using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Engine;

/// <summary>Decodes PNG, JPEG, BMP and TGA content into textures (row 0 at the bottom, as textures keep it).</summary>
public static class ImageDecoder
{
    public static Texture2D Decode(byte[] encoded, string name)
    {
        ImageResult img;
        // Four channels are requested whatever the file holds, so the copy below can rely on 4
        // bytes per pixel.
        try { img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException($"image '{name}' cannot be decoded: {e.Message}");
        }
        if (img.Width <= 0 || img.Height <= 0) throw new FormatException($"image '{name}' has no pixels");
        var tex = new Texture2D(img.Width, img.Height, name);
        var px = tex.Pixels;
        var data = img.Data;
        int w = img.Width, h = img.Height;
        // Images are stored top row first; textures keep the bottom row first.
        for (int y = 0; y < h; y++)
        {
            // src counts bytes and dst counts pixels. With w = 10 and h = 4, y = 0 reads from byte
            // (4 - 1 - 0) * 10 * 4 = 120, the last stored row, and writes from pixel 0.
            int src = (h - 1 - y) * w * 4;
            int dst = y * w;
            for (int x = 0; x < w; x++, src += 4)
                px[dst + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
        }
        return tex;
    }

    /// <summary>Sprite settings from an optional side file: {"pixelsPerUnit": 100, "pivot": [0.5, 0.5]}.</summary>
    public static (float PixelsPerUnit, Vector2 Pivot) SpriteMeta(byte[] meta)
    {
        float ppu = 100f;
        var pivot = new Vector2(0.5f, 0.5f);
        // An empty side file means no settings, so the defaults are returned without a warning.
        if (meta.Length == 0) return (ppu, pivot);
        try
        {
            using var doc = JsonDocument.Parse(meta);
            var r = doc.RootElement;
            // Read before the pivot, so a pivot with non-numeric entries still leaves this value
            // in force. Zero or a negative number keeps 100.
            if (r.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var v) && v > 0) ppu = v;
            if (r.TryGetProperty("pivot", out var pv) && pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() == 2)
                pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("[content] sprite settings cannot be read: " + e.Message);
        }
        return (ppu, pivot);
    }
}

/// <summary>
/// A sprite atlas as stored in content (.spriteatlas, JSON): one image in the same bundle and the
/// named rectangles on it, in pixels with the origin at the image's top left (as image editors
/// show them):
/// <code>{ "texture": "Assets/Export/SpriteAtlas/Icons.png", "pixelsPerUnit": 100,
///   "sprites": [ { "name": "sword", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5] } ] }</code>
/// </summary>
public sealed class AtlasDefinition
{
    public string Texture { get; private init; } = "";
    public float PixelsPerUnit { get; private init; } = 100f;
    public List<(string Name, Rect TopLeftRect, Vector2 Pivot)> Sprites { get; } = new();

    /// <summary>
    /// Texture, sprites and each sprite's name and rect must be present, and one malformed sprite
    /// rejects the whole atlas. Rectangles stay in top-left coordinates because the image height is
    /// not known yet.
    /// </summary>
    public static AtlasDefinition Parse(byte[] json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var def = new AtlasDefinition
            {
                Texture = r.GetProperty("texture").GetString() ?? throw new FormatException("no texture"),
                PixelsPerUnit = r.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetSingle(out var v) && v > 0 ? v : 100f,
            };
            foreach (var s in r.GetProperty("sprites").EnumerateArray())
            {
                var rect = s.GetProperty("rect");
                var pivot = s.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2 ? new Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new Vector2(0.5f, 0.5f);
                def.Sprites.Add((s.GetProperty("name").GetString() ?? "", new Rect(rect[0].GetSingle(), rect[1].GetSingle(), rect[2].GetSingle(), rect[3].GetSingle()), pivot));
            }
            return def;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new FormatException($"sprite atlas '{source}' cannot be read: {e.Message}");
        }
    }

    public SpriteAtlas Build(Texture2D texture, string name)
    {
        var atlas = new SpriteAtlas(name);
        foreach (var (spriteName, r, pivot) in Sprites)
        {
            // Bounds are tested in the file's top-left coordinates, before the flip; a bad
            // rectangle costs only its own sprite.
            if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.x + r.width > texture.Width || r.y + r.height > texture.Height)
            {
                Log.Error($"[content] sprite '{spriteName}' of atlas '{name}' lies outside its image; skipped.");
                continue;
            }
            // The new y is the distance from the image's bottom to the rectangle's lower edge: in
            // a 256-pixel-high texture, y = 0 with height 32 becomes 256 - 0 - 32 = 224.
            var bottomLeft = new Rect(r.x, texture.Height - r.y - r.height, r.width, r.height);
            atlas.Add(new Sprite(texture, bottomLeft, pivot, PixelsPerUnit, spriteName));
        }
        return atlas;
    }
}
