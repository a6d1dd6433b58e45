using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Navigation;
using Engine.Text;
using Engine.UI;
using vessa.hotfix.ui;
using vessa.ui;

namespace vessa.hotfix.map
{
    /// <summary>
    /// The world map screen, attached by the map scene: ten townsfolk wander by path-finding, the
    /// player's figure walks to where the player clicks (a press and release without dragging),
    /// the camera pans with drags, and the fog opens around every place the figure has been.
    /// Revealed places are kept in the local preferences, so the fog stays open between starts.
    /// </summary>
    public class MapView : Component
    {
        public const int NpcCount = 10;
        public const int NpcLayer = 8, PlayerLayer = 9;
        public const int MapWidth = 2048, MapHeight = 1280;
        /// <summary>Fog hole radius around a visited place, in map pixels.</summary>
        public const int RevealRadius = 170;
        /// <summary>A new place is recorded once the figure is this far (map pixels) from every recorded one.</summary>
        public const float RevealSpacing = 70;
        public const int MaxPlaces = 800;
        /// <summary>The village crossroads where the figure starts (map pixels).</summary>
        public static readonly Vector2 StartPlace = new(560, 760);
        const float ClickSlop = 8;

        static readonly string[] Sheets = ["Npc0", "Npc1", "Npc2"];

        public Camera? MapCamera { get; private set; }
        public OrthographicCameraCtr? CameraCtr { get; private set; }
        public UIFogOfWar? Fog { get; private set; }
        public SceneObject? Player { get; private set; }
        public List<MapNpcController> Npcs { get; } = new();

        /// <summary>
        /// The townsfolk who keep their place and talk when clicked: the game server's ids, who
        /// they are (their name and the figure sheet they are drawn from) and where they stand (map pixels).
        /// </summary>
        public static readonly (string Id, CharacterData Who, Vector2 At)[] Folk =
        [
            ("herbalist", new CharacterData { characterName = "药师", portrait = "Npc1" }, new(700, 770)),
            ("smith", new CharacterData { characterName = "铁匠", portrait = "Npc2" }, new(660, 640)),
            ("innkeeper", new CharacterData { characterName = "店小二", portrait = "Npc0" }, new(440, 720)),
        ];

        public List<(string Id, SceneObject Figure)> Talkers { get; } = new();
        public TownsfolkTalk? Talk { get; private set; }
        public List<Vector2> Places { get; } = new();

        NavAgent? playerAgent;
        Animator? playerAnimator;
        Vector2 pressAt;
        bool pressed, pressOverUi, wasDragging, fogDirty, placesDirty;
        float lastRender, lastSave;
        readonly Dictionary<string, Sprite> sheets = new();

        protected override void OnCreate()
        {
            MapCamera = SceneObject.Find("MapCamera")?.GetComponent<Camera>();
            CameraCtr = MapCamera?.GetComponent<OrthographicCameraCtr>();
            Fog = SceneObject.Parent?.FindChild("Fog")?.GetComponent<UIFogOfWar>();
            Layers.Define(NpcLayer, "MapNpc");
            Layers.Define(PlayerLayer, "MapPlayer");
            // Townsfolk only care about the player's figure, not about each other.
            Triggers2D.IgnoreLayerCollision(NpcLayer, NpcLayer);
            BuildHud();
            pendingSheets = Sheets.Length + 1;
            foreach (var name in Sheets)
            {
                string key = name;
                Content.LoadAsync<Sprite>(SheetFolder + name + ".png", s => SheetLoaded(key, s));
            }
            Content.LoadAsync<Sprite>(SheetFolder + "Player.png", s => SheetLoaded("Player", s));
        }

        const string SheetFolder = "Assets/Export/Map/";
        int pendingSheets;

        /// <summary>One figure sheet has loaded (or failed); the figures are made once every sheet has answered.</summary>
        void SheetLoaded(string name, Sprite? sheet)
        {
            if (!EngineObject.Exists(this)) return;
            if (sheet != null) sheets[name] = sheet;
            else Log.ErrorFormat("[map] 缺少人物图 {0}", name);
            if (--pendingSheets == 0) Populate();
        }

        void Populate()
        {
            if (!sheets.TryGetValue("Player", out var playerSheet)) return;
            var walkable = WalkableArea.Current;
            var playerFrames = MapFigures.Frames(playerSheet);
            Player = MapFigures.Make("Player", playerFrames, MapFigures.Controller(playerFrames, "Player"), PlayerLayer, 5, 2.2f, trigger: false);
            playerAgent = Player.GetComponent<NavAgent>();
            playerAnimator = Player.GetComponent<Animator>();
            Player.Position = new Vector3(MapToWorld(StartPlace), 0);

            var npcSheets = new List<Sprite[][]>();
            foreach (var n in Sheets)
                if (sheets.TryGetValue(n, out var sheet)) npcSheets.Add(MapFigures.Frames(sheet));
            for (int i = 0; i < NpcCount && npcSheets.Count > 0; i++)
            {
                var frames = npcSheets[i % npcSheets.Count];
                var o = MapFigures.Make("Npc" + i, frames, MapFigures.Controller(frames, "Npc"), NpcLayer, 10, 0.7f + 0.05f * i, trigger: true);
                o.SetActive(false);
                var npc = o.AddComponent<MapNpcController>();
                npc.mapWidth = MapWidth;
                npc.mapHeight = MapHeight;
                o.SetActive(true);
                Npcs.Add(npc);
            }

            for (int i = 0; i < Folk.Length; i++)
            {
                if (!sheets.TryGetValue(Folk[i].Who.portrait ?? "", out var sheet)) continue;
                var frames = MapFigures.Frames(sheet);
                var o = MapFigures.Make(Folk[i].Id, frames, MapFigures.Controller(frames, "Npc"), NpcLayer, 9, 0, trigger: true);
                o.Position = new Vector3(MapToWorld(Folk[i].At), 0);
                Talkers.Add((Folk[i].Id, o));
            }
            Talk = TownsfolkTalk.Attach(SceneObject);
            Talk.Figures.AddRange(Talkers);

            CentreCamera(Player.Position);
            // The fog of this role: the places it has been, as the game server keeps them.
            net.GameService.ReadData(FogDataKey, (a, blob) =>
            {
                if (!EngineObject.Exists(this)) return;
                if (a.Ok) foreach (var p in ParsePlaces(System.Text.Encoding.UTF8.GetString(blob))) RecordPlace(p);
                else Log.InfoFormat("[map] 读取探索记录失败: {0}", a.Reason);
                RecordPlace(StartPlace);
                RenderFog(force: true);
                placesDirty = false;
                Log.InfoFormat("[map] 地图已打开 npc={0} 已探索={1} 可行走={2}", Npcs.Count, Places.Count, walkable?.Grid != null);
                foreach (var (id, figure) in Talkers)
                {
                    var at = MapCamera!.WorldToScreenPoint(figure.Position + new Vector3(0, 0.3f, 0));
                    // Who it is, for the player: the name over the figure's place in the log.
                    foreach (var f in Folk) if (f.Id == id) Log.InfoFormat("[map] {0} 在此", f.Who.characterName);
                    Log.InfoFormat("[map] 镇民 {0} 在屏幕 ({1:F0}, {2:F0})", id, at.X, at.Y);
                }
            });
            net.GameService.Visit("world_map", a => { if (!a.Ok) Log.InfoFormat("[map] 到访未记下: {0}", a.Reason); });
        }

        protected override void OnUpdate()
        {
            if (Player == null || MapCamera == null) return;
            if (Talk == null || !Talk.Talking) HandleClick();
            if (playerAnimator != null && playerAgent != null)
            {
                var v = playerAgent.Velocity;
                playerAnimator.SetFloat("Ver", v.Y * 100);
                playerAnimator.SetFloat("Hor", v.X * 100);
                playerAnimator.SetFloat("Speed", v.LengthSquared());
            }
            var here = WorldToMap(new Vector2(Player.Position.X, Player.Position.Y));
            if (FarFromPlaces(here)) RecordPlace(here);
            float now = Time.GameTimeF;
            if (fogDirty && now - lastRender > 0.2f) RenderFog(force: false);
            if (placesDirty && now - lastSave > 2f) SavePlaces();

            if (CameraCtr != null)
            {
                if (wasDragging && !CameraCtr.isDraging && CameraCtr.movement.LengthSquared() > 1)
                {
                    var c = MapCamera.SceneObject.Position;
                    Log.InfoFormat("[map] 镜头停在 ({0:F2}, {1:F2})", c.X, c.Y);
                }
                wasDragging = CameraCtr.isDraging;
            }
        }

        // The fog lies over the map in screen space: follow the camera after it moved this frame.
        protected override void OnLateUpdate()
        {
            if (Fog == null || MapCamera == null) return;
            var rect = Fog.SceneObject.GetComponent<UIRect>();
            var canvas = Fog.SceneObject.GetComponentInParent<Canvas>();
            if (rect == null || canvas == null) return;
            float scale = canvas.ScaleFactor;
            // The map's lower-left corner, world (-10.24, -6.4), is turned into screen pixels and
            // then divided by the canvas scale to give canvas units.
            var corner = MapCamera.WorldToScreenPoint(new Vector3(-MapWidth / 200f, -MapHeight / 200f, 0));
            rect.AnchoredPosition = new Vector2(corner.X, corner.Y) / scale;
            // One map pixel covers PixelsPerUnit / 100 screen pixels. With 150 pixels per unit and
            // a canvas scale of 1.5 the factor is 1; zooming in to 300 makes it 2.
            float k = MapCamera.PixelsPerUnit / 100f / scale;
            Fog.SceneObject.LocalScale = new Vector3(k, k, 1);
        }

        protected override void OnDestroy()
        {
            // Writes places found since the last timed save, which would otherwise be lost on
            // leaving the map.
            if (placesDirty) SavePlaces();
        }

        void HandleClick()
        {
            Vector2 pos;
            bool down, up;
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                pos = t.Position;
                down = t.Phase == TouchPhase.Began;
                up = t.Phase is TouchPhase.Ended;
            }
            else
            {
                pos = Input.MousePosition;
                down = Input.GetMouseButtonDown(0);
                up = Input.GetMouseButtonUp(0);
            }
            if (down)
            {
                pressed = true;
                pressAt = pos;
                pressOverUi = EventSystem.Current?.IsPointerOverUI() ?? false;
            }
            if (!up || !pressed) return;
            pressed = false;
            if (pressOverUi || Vector2.Distance(pos, pressAt) > ClickSlop) return;
            var w = MapCamera!.ScreenToWorldPoint(new Vector3(pos, 0));
            var world = new Vector2(w.X, w.Y);
            // A click on a townsperson talks to them; anywhere else the figure walks there.
            foreach (var (id, figure) in Talkers)
                if (figure.GetComponent<BoxCollider2D>() is { } box && box.OverlapPoint(world))
                {
                    Talk?.Talk(id);
                    return;
                }
            SendPlayer(world);
        }

        public const float RunFactor = 2;
        bool running;

        void Running(bool on)
        {
            if (playerAgent == null || running == on) return;
            running = on;
            playerAgent.Speed = on ? playerAgent.Speed * RunFactor : playerAgent.Speed / RunFactor;
            Log.InfoFormat("[map] 疾行 {0} 速度 {1:F1}", on ? "开" : "关", playerAgent.Speed);
        }

        /// <summary>Sends the player's figure towards a world point (the nearest walkable place if it is blocked).</summary>
        public void SendPlayer(Vector2 world)
        {
            if (playerAgent == null) return;
            playerAgent.Destination = new Vector3(world, 0);
            Log.InfoFormat("[map] 前往 ({0:F2}, {1:F2})", world.X, world.Y);
        }

        bool FarFromPlaces(Vector2 p)
        {
            if (Places.Count >= MaxPlaces) return false;
            float min = RevealSpacing * RevealSpacing;
            foreach (var q in Places)
                if (Vector2.DistanceSquared(p, q) < min) return false;
            return true;
        }

        void RecordPlace(Vector2 mapPixel)
        {
            // Whole pixels: the saved text stays short and a place read back cuts the same hole.
            var p = new Vector2(MathF.Round(mapPixel.X), MathF.Round(mapPixel.Y));
            // Tested again after rounding, which can bring points closer. From (560, 760), the
            // point (620.4, 795.4) is just over 70 away, but rounded to (620, 795) it is about
            // 69.5 away and is dropped.
            if (!FarFromPlaces(p)) return;
            Places.Add(p);
            Fog?.AddRevealer(new Revealer { Pos = p, Radius = RevealRadius });
            fogDirty = placesDirty = true;
        }

        void RenderFog(bool force)
        {
            if (Fog == null || (!fogDirty && !force)) return;
            Fog.Rendering();
            fogDirty = false;
            lastRender = Time.GameTimeF;
        }

        /// <summary>The key under which the game server keeps this map's fog for the role.</summary>
        public const string FogDataKey = "fog:world";

        void SavePlaces()
        {
            var text = FormatPlaces(Places);
            int count = Places.Count;
            net.GameService.SaveData(FogDataKey, System.Text.Encoding.UTF8.GetBytes(text), a =>
            {
                if (a.Ok) Log.InfoFormat("[map] 已记录探索 {0} 处", count);
                else Log.InfoFormat("[map] 探索记录未保存: {0}", a.Reason);
            });
            placesDirty = false;
            lastSave = Time.GameTimeF;
        }

        /// <summary>"x,y;x,y;…" in whole map pixels.</summary>
        public static string FormatPlaces(IEnumerable<Vector2> places)
        {
            var sb = new StringBuilder();
            foreach (var p in places)
            {
                if (sb.Length > 0) sb.Append(';');
                // The casts lose nothing for recorded places, which are already whole. (560, 760)
                // and (640, 760) become "560,760;640,760"; an empty sequence gives an empty
                // string, which RestorePlaces takes as nothing saved.
                sb.Append(((int)p.X).ToString(CultureInfo.InvariantCulture)).Append(',').Append(((int)p.Y).ToString(CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }

        /// <summary>Reads what <see cref="FormatPlaces"/> wrote; malformed or off-map entries are skipped.</summary>
        public static List<Vector2> ParsePlaces(string text)
        {
            var list = new List<Vector2>();
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var xy = part.Split(',');
                if (xy.Length != 2) continue;
                if (!int.TryParse(xy[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)) continue;
                if (!int.TryParse(xy[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)) continue;
                // Both far edges are allowed, so 2048 and 1280 pass. From "560,760;12;3000,5" only
                // the first entry is kept: the second has one number and the third lies off the
                // map.
                if (x < 0 || y < 0 || x > MapWidth || y > MapHeight) continue;
                list.Add(new Vector2(x, y));
                if (list.Count >= MaxPlaces) break;
            }
            return list;
        }

        /// <summary>
        /// World zero is the map's centre, at 100 pixels per unit: (560, 760) becomes (-4.64, 1.2),
        /// and WorldToMap undoes it.
        /// </summary>
        public static Vector2 MapToWorld(Vector2 mapPixel) => (mapPixel - new Vector2(MapWidth, MapHeight) / 2) / 100f;
        public static Vector2 WorldToMap(Vector2 world) => world * 100f + new Vector2(MapWidth, MapHeight) / 2;

        void CentreCamera(Vector3 at)
        {
            if (MapCamera == null) return;
            // The range is used as a full width and height around the world origin. With a width
            // of 8, x is held between -4 and 4, so the start at -4.64 gives -4; a zero range, or
            // no controller, puts that axis at 0.
            var range = CameraCtr?.moveRang ?? Vector3.Zero;
            float x = range.X > 0 ? Math.Clamp(at.X, -range.X / 2, range.X / 2) : 0;
            float y = range.Y > 0 ? Math.Clamp(at.Y, -range.Y / 2, range.Y / 2) : 0;
            var cam = MapCamera.SceneObject;
            cam.Position = new Vector3(x, y, cam.Position.Z);
        }

        // The main view comes back over the map with its top bar and button row: the map's own
        // controls sit between them, "返回" at the left edge.
        void BuildHud()
        {
            ListUi.Label(SceneObject, "Hint", new Vector2(24, -84), new Vector2(700, 40), "江湖地图 · 拖动查看，点击前往", 26,
                new Color(0.96f, 0.9f, 0.74f, 1), TextAnchor.MiddleLeft, new Vector2(0, 1));
            ListUi.Button(SceneObject, "BackButton", new Vector2(50, 0), new Vector2(140, 56), "返回", MapEntry.Back, new Vector2(0, 0.5f));
            // "疾行": the figure runs at twice its pace while the button is held.
            var run = ListUi.Child(SceneObject, "RunButton", new Vector2(-50, 0), new Vector2(140, 56), new Vector2(1, 0.5f));
            var face = run.AddComponent<Image>();
            face.Color = ListUi.Crimson;
            var press = run.AddComponent<UIPressButton>();
            press.TargetGraphic = face;
            ListUi.Label(run.SceneObject, "Text", Vector2.Zero, new Vector2(140, 56), "按住疾行", 24, ListUi.Gold, TextAnchor.MiddleCenter);
            press.OnPressDown.AddListener(() => Running(true));
            press.OnPressUp.AddListener(() => Running(false));
            BackKey.UnderViews(SceneObject, "地图", () => { MapEntry.Back(); return true; });
        }
    }
}
