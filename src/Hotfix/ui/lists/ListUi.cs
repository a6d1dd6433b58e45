using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using TavroNetwork;
using UIExtend;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Building blocks of the list screens (bag, tasks, sect picker): rectangles, labels,
    /// buttons, a framed window with a title and a close button, a clipped scroll area, and the
    /// item atlas and content tables they share.
    /// </summary>
    public static class ListUi
    {
        public const string ItemAtlas = "Assets/Export/SpriteAtlas/Items.spriteatlas";
        public const string ConfigFolder = "Assets/Export/Config/";

        public static readonly Color Gold = new(0.96f, 0.86f, 0.62f, 1);
        public static readonly Color Ink = new(0.08f, 0.08f, 0.11f, 0.96f);
        public static readonly Color Panel = new(0.16f, 0.15f, 0.17f, 1);
        public static readonly Color Row = new(0.22f, 0.20f, 0.22f, 1);
        public static readonly Color RowLit = new(0.40f, 0.30f, 0.18f, 1);
        public static readonly Color Dim = new(0.72f, 0.72f, 0.75f, 1);
        public static readonly Color Crimson = new(0.62f, 0.16f, 0.14f, 1);

        static SpriteAtlas? atlas;
        static readonly List<Action<SpriteAtlas?>> atlasWaiters = new();

        /// <summary>The item atlas (loaded once and kept, as atlases are, until the edit loop reloads it).</summary>
        public static void LoadAtlas(Action<SpriteAtlas?> done)
        {
            if (EngineObject.Exists(atlas) && Content.IsCurrent(ItemAtlas, atlas)) { done(atlas); return; }
            atlasWaiters.Add(done);
            if (atlasWaiters.Count > 1) return;
            Content.LoadAsync<SpriteAtlas>(ItemAtlas, a =>
            {
                atlas = a;
                if (a == null) Log.Error("[game] 图集加载失败: " + ItemAtlas);
                var waiting = atlasWaiters.ToArray();
                atlasWaiters.Clear();
                foreach (var w in waiting) w(a);
            });
        }

        /// <summary>A JSON table from the content's Config folder, decoded into <typeparamref name="T"/> (null when missing or unreadable).</summary>
        public static void LoadTable<T>(string name, Action<T?> done) where T : class
        {
            var address = ConfigFolder + name;
            Content.LoadAsync<TextAsset>(address, text =>
            {
                T? table = null;
                if (text == null) Log.Error("[game] 配置表加载失败: " + address);
                else
                {
                    try { table = NetUtils.DecodeJson<T>(text.Text); }
                    catch (System.Text.Json.JsonException e) { Log.Error($"[game] 配置表格式错误: {address}: {e.Message}"); }
                }
                done(table);
            });
        }

        public static UIRect Child(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
        {
            var o = new SceneObject(name) { Layer = parent.Layer };
            o.SetParent(parent);
            var rt = o.AddComponent<UIRect>();
            if (anchor is { } a) rt.AnchorMin = rt.AnchorMax = rt.Pivot = a;
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            return rt;
        }

        public static Image Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Vector2? anchor = null)
        {
            var img = Child(parent, name, position, size, anchor).AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }

        public static TextLabel Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color,
            TextAnchor align = TextAnchor.MiddleLeft, Vector2? anchor = null)
        {
            var l = Child(parent, name, position, size, anchor).AddComponent<TextLabel>();
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = align;
            l.RaycastTarget = false;
            return l;
        }

        public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Action onClick, Vector2? anchor = null)
        {
            var rt = Child(parent, name, position, size, anchor);
            var face = rt.AddComponent<Image>();
            face.Color = Crimson;
            var button = rt.AddComponent<Button>();
            button.TargetGraphic = face;
            var text = Label(rt.SceneObject, "Text", Vector2.Zero, Vector2.Zero, caption, 26, Gold, TextAnchor.MiddleCenter);
            text.UIRect.StretchToParent();
            button.OnClick.AddListener(onClick);
            return button;
        }

        /// <summary>
        /// The number of a counter, typed or stepped: a dark field named "Num" that takes whole
        /// numbers of up to four digits, its white text centred.
        /// </summary>
        public static InputField NumberField(SceneObject parent, Vector2 position, Vector2 size, int fontSize)
        {
            var rt = Child(parent, "Num", position, size);
            rt.AddComponent<Image>().Color = Ink;
            var field = rt.AddComponent<InputField>();
            field.ContentType = ContentType.IntegerNumber;
            field.CharacterLimit = 4;
            field.TextComponent = Label(rt.SceneObject, "Text", Vector2.Zero, new Vector2(size.X - 10, size.Y), "", fontSize, Color.White, TextAnchor.MiddleCenter);
            return field;
        }

        /// <summary>
        /// A row of tabs at <paramref name="position"/> (top-left anchored), one per caption, exactly one
        /// on: the group copies one item template per tab; <paramref name="changed"/> hears the new tab's index.
        /// </summary>
        public static StatusItemGroup Tabs(SceneObject parent, Vector2 position, Vector2 tabSize, float step, int fontSize, string[] captions, Action<int> changed)
        {
            var bar = Child(parent, "Tabs", position, new Vector2(step * captions.Length, tabSize.Y), new Vector2(0, 1));
            var template = Child(bar.SceneObject, "Tab", Vector2.Zero, tabSize, new Vector2(0, 0.5f)).SceneObject;
            template.SetActive(false);
            var hit = template.AddComponent<Image>();
            hit.Color = new Color(0, 0, 0, 0);
            Box(template, "img_1", Vector2.Zero, tabSize, RowLit).UIRect.StretchToParent();
            Box(template, "img_2", Vector2.Zero, tabSize, Ink).UIRect.StretchToParent();
            Label(template, "name", Vector2.Zero, tabSize, "", fontSize, Gold, TextAnchor.MiddleCenter);
            var group = bar.AddComponent<StatusItemGroup>();
            group.PrefabStatusItem = template.AddComponent<GestStatusItem>();
            group.OnStatusItemChangeHandler = () => changed(group.CurItemTag);
            group.InitGroup(captions);
            foreach (var (tag, item) in group.statusItemDic_)
                item.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(tag * step, 0);
            return group;
        }

        /// <summary>A clipped scroll area at <paramref name="position"/> (top-left anchored) with an empty content rectangle.</summary>
        public static ScrollArea ScrollArea(SceneObject parent, string name, Vector2 position, Vector2 size)
        {
            var rt = Child(parent, name, position, size, new Vector2(0, 1));
            var back = rt.AddComponent<Image>();
            back.Color = Ink;
            back.RaycastTarget = true;  // drags anywhere in the area, also between items
            rt.AddComponent<RectClip>();
            var area = rt.AddComponent<Engine.UI.ScrollArea>();
            var content = new SceneObject("Content") { Layer = parent.Layer };
            content.SetParent(rt.SceneObject);
            area.Content = content.AddComponent<UIRect>();
            return area;
        }
    }

    /// <summary>
    /// A list view: its template holds the frame ("Window/Body" with "Title", "Status" and
    /// "CloseButton"); the controller builds its list under the body when created.
    /// </summary>
    public abstract class ListView : GameView
    {
        protected TextLabel? Status => Label("Window/Body/Status");

        /// <summary>The window's body with its close button wired; null (logged) when the template lacks it.</summary>
        protected SceneObject? Body()
        {
            var body = Find("Window/Body");
            if (body == null)
            {
                Log.Error($"[game] {GetType().Name}: the template has no Window/Body");
                return null;
            }
            OnClick("Window/Body/CloseButton", Close);
            return body;
        }

        public override void OnClickClose() => Close();
    }
}
