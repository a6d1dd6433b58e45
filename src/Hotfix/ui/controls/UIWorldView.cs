using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using test;
using static test.UISettings;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The world overview: a large painted map in a scroll view that two fingers zoom (on the
    /// desktop: hold Left-Ctrl and drag). Town markers keep their size when zoomed in; a tap on
    /// one travels to the map.
    /// </summary>
    public class UIWorldView : ListView
    {
        public const string Title = "世界";
        static readonly Vector2 Viewport = new(1040, 500);
        static readonly Vector2 MapSize = new(2080, 1000);

        /// <summary>
        /// Offsets in MapSize units, to be kept within ±1040 by ±500 so a marker stays on the map.
        /// </summary>
        static readonly (string Name, Vector2 At)[] Towns =
        [
            ("临安", new(-620, -180)), ("洛阳", new(-120, 260)), ("大理", new(-760, 300)),
            ("襄阳", new(180, -60)), ("扬州", new(620, -260)), ("华山", new(420, 330)),
        ];

        /// <summary>The map's regions, outlined in map pixels about its middle (the middle region is the concave rest).</summary>
        static readonly (string Name, Vector2[] Outline)[] Regions =
        [
            ("西南", [new(-1040, 0), new(-400, 0), new(-400, 500), new(-1040, 500)]),
            ("江南", [new(-1040, -500), new(-300, -500), new(-300, 0), new(-1040, 0)]),
            ("中原", [new(-400, 0), new(-300, 0), new(-300, -500), new(1040, -500), new(1040, 500), new(-400, 500)]),
        ];

        TextLabel? regionLine;

        public ZoomContent? Zoom { get; private set; }
        float loggedScale = 1f;
        Sprite? painted;

        // The painted map is made for each opening: its texture and sprite go with the view.
        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (painted == null) return;
            var texture = painted.Texture;
            EngineObject.Destroy(painted);
            if (texture != null) EngineObject.Destroy(texture);
            painted = null;
        }

        protected override UIViewData MakeViewData() => new() { id = UIViewID.UIZonesWorldView, type = UIViewType.Fixed };

        protected override void OnCreate()
        {
            if (Body() is not { } window) return;
            Status?.SceneObject.SetActive(false);
            ListUi.Label(window, "Hint", new Vector2(24, 14), new Vector2(900, 32), "双指缩放（桌面：滚轮，或按住左 Ctrl 上下拖动），单指拖动", 20, ListUi.Dim, TextAnchor.MiddleLeft, new Vector2(0, 0));

            var rt = ListUi.Child(window, "WorldScroll", new Vector2(0, -30), Viewport);
            var back = rt.AddComponent<Image>();
            back.Color = ListUi.Ink;
            back.RaycastTarget = true;
            rt.AddComponent<RectClip>();
            var scroll = rt.AddComponent<ZoomScrollRect>();
            scroll.MovementType = MovementType.Clamped;

            var content = ListUi.Child(rt.SceneObject, "Map", Vector2.Zero, MapSize);
            var map = content.AddComponent<Image>();
            map.Sprite = painted = Paint(2f);
            map.RaycastTarget = false;
            scroll.Content = content;

            // The regions under the towns: a tap on open land names the region it lies in.
            regionLine = ListUi.Label(window, "Region", new Vector2(-24, 14), new Vector2(300, 32), "", 22, ListUi.Gold, TextAnchor.MiddleRight, new Vector2(1, 0));
            foreach (var (region, outline) in Regions)
            {
                var area = ListUi.Child(content.SceneObject, "Region" + region, Vector2.Zero, MapSize);
                area.AddComponent<UIPolygonImage>();
                area.AddComponent<PolygonCollider2D>().Points = outline;
                var tap = area.AddComponent<RegionTap>();
                tap.Region = region;
                tap.View = this;
            }

            var markers = ListUi.Child(content.SceneObject, "Towns", Vector2.Zero, MapSize);
            foreach (var (name, at) in Towns)
            {
                var marker = ListUi.Child(markers.SceneObject, name, at, new Vector2(96, 64));
                // A town is a way onto the map: a tap (not a drag of the overview) travels there.
                var face = marker.AddComponent<Image>();
                face.Color = new Color(0, 0, 0, 0);
                string town = name;
                marker.AddComponent<Button>().OnClick.AddListener(() => Travel(town));
                ListUi.Box(marker.SceneObject, "Dot", new Vector2(0, 14), new Vector2(22, 22), ListUi.Crimson);
                ListUi.Label(marker.SceneObject, "Name", new Vector2(0, -16), new Vector2(96, 30), name, 24, ListUi.Gold, TextAnchor.MiddleCenter);
            }

            var zoom = SceneObject.AddComponent<ZoomContent>();
            zoom.scrollRect = scroll;
            zoom.scaleChildrenSizes = [markers];
            Zoom = zoom;
            Log.Info("[world] 世界地图已打开");
        }

        /// <summary>Names the region a tap fell in, under the map.</summary>
        public void ShowRegion(string name)
        {
            if (regionLine != null) regionLine.Text = "区域：" + name;
            Log.InfoFormat("[world] 区域 {0}", name);
        }

        /// <summary>The overview closes (the main view comes back) and the map opens.</summary>
        void Travel(string town)
        {
            Log.InfoFormat("[world] 前往 {0}", town);
            Close();
            map.MapEntry.Open();
        }

        bool fitted, pinching;

        /// <summary>
        /// The scale at which every town, its name included, lies inside the viewport: the overview
        /// opens at it, so no label starts cut by the edge.
        /// </summary>
        public static float FitTowns(float minScale, float maxScale)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (_, at) in Towns)
            {
                // A marker is 96 x 64 about its place.
                x0 = Math.Min(x0, at.X - 48); x1 = Math.Max(x1, at.X + 48);
                y0 = Math.Min(y0, at.Y - 32); y1 = Math.Max(y1, at.Y + 32);
            }
            // Centred content: the farthest marker edge from the middle decides.
            float halfX = Math.Max(-x0, x1), halfY = Math.Max(-y0, y1);
            float fit = Math.Min(Viewport.X / 2 / halfX, Viewport.Y / 2 / halfY);
            return Math.Clamp(Math.Min(1f, fit), minScale, maxScale);
        }

        protected override void OnLateUpdate()
        {
            // After the zoom's own start, which works out its smallest scale.
            if (!fitted && Zoom != null && Zoom.scrollRect != null)
            {
                fitted = true;
                Zoom.scale = FitTowns(Zoom.minScale, Zoom.maxScale);
                Zoom.UpdateContent();
            }
            bool now = Input.TouchCount >= 2;
            if (pinching && !now && Zoom != null) Log.InfoFormat("[world] 缩放结束 {0:0.00}", Zoom.scale);
            pinching = now;
            // Steps of 0.05, and always the limits when reached.
            if (Zoom == null || Zoom.scale == loggedScale) return;
            bool atLimit = Zoom.scale == Zoom.maxScale || Zoom.scale == Zoom.minScale;
            if (!atLimit && Math.Abs(Zoom.scale - loggedScale) < 0.05f) return;
            loggedScale = Zoom.scale;
            Log.InfoFormat("[world] 缩放 {0:0.00}", Zoom.scale);
        }

        /// <summary>The longest side of the painted map, in texels (kept within what every GL takes).</summary>
        public const int MaxMapTexels = 4096;

        /// <summary>
        /// Land and water in broad strokes: a few soft hills on a river plain, painted at the detail
        /// the map is seen with at its largest zoom on this window (one texel per pixel, up to
        /// <see cref="MaxMapTexels"/>), so zooming in never shows it blurred.
        /// </summary>
        Sprite Paint(float maxZoom)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            float canvasScale = GameMainManager.instance.Root?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
            float texelsPerUnit = Math.Clamp(maxZoom * canvasScale, 0.5f, MaxMapTexels / MapSize.X);
            int w = (int)(MapSize.X * texelsPerUnit), h = (int)(MapSize.Y * texelsPerUnit);
            var tex = new Texture2D(w, h, "WorldMap");
            // The shapes are laid out on a 208 x 100 grid; k turns texels into grid steps.
            float k = 208f / w;
            var px = tex.Pixels;
            var sx = new float[w];
            var cx = new float[w];
            var cs = new float[w];
            var riverY = new float[w];
            for (int x = 0; x < w; x++)
            {
                float gx = x * k;
                sx[x] = (float)Math.Sin(gx * 0.11f);
                cx[x] = (float)Math.Sin(gx * 0.045f);
                cs[x] = (float)Math.Cos(gx * 0.045f);
                riverY[x] = 50 + 18 * (float)Math.Sin(gx * 0.06f);
            }
            var river = new Color32(56, 92, 133, 255);
            for (int y = 0; y < h; y++)
            {
                float gy = y * k;
                float cy = (float)Math.Cos(gy * 0.13f);
                float sy = (float)Math.Sin(gy * 0.045f), cyy = (float)Math.Cos(gy * 0.045f);
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    if (Math.Abs(gy - riverY[x]) < 4) { px[row + x] = river; continue; }
                    // sin(a + b) from the row's and the column's own sines and cosines.
                    float sum = cx[x] * cyy + cs[x] * sy;
                    float hills = 0.5f + 0.25f * sx[x] * cy + 0.25f * sum;
                    px[row + x] = new Color32((byte)(255 * (0.30f + 0.18f * hills)), (byte)(255 * (0.36f + 0.16f * hills)), (byte)(255 * (0.22f + 0.06f * hills)), 255);
                }
            }
            tex.Apply();
            Log.InfoFormat("[world] 地图 {0}x{1} 用时 {2} ms", w, h, clock.ElapsedMilliseconds);
            return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 1);
        }
    }

    /// <summary>A region of the overview: a tap inside its outline (not a drag of the map) names it.</summary>
    public class RegionTap : Component, IPointerClickHandler
    {
        public string Region = "";
        public UIWorldView? View;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (!eventData.Dragging) View?.ShowRegion(Region);
        }
    }
}
