using System.Numerics;
using Engine;
using Engine.Navigation;

namespace vessa.hotfix.map
{
    /// <summary>
    /// The walking figures of the map: frames cut from a 4 x 4 sheet (rows from the top: down,
    /// left, right, up) and the animation controller that picks a row from "Hor", "Ver" and "Speed".
    /// </summary>
    public static class MapFigures
    {
        public const int FrameWidth = 32, FrameHeight = 48;
        /// <summary>Figures are drawn a little larger than the map's 100 pixels per unit.</summary>
        public const float PixelsPerUnit = 72;
        /// <summary>Below this squared speed a figure stands (world units² per second²).</summary>
        public const float WalkingSpeed = 0.0025f;
        /// <summary>|"Ver"| above this walks up or down; otherwise the figure walks sideways.</summary>
        public const float VerticalThreshold = 45;

        public static Sprite[][] Frames(Sprite sheet)
        {
            var tex = sheet.Texture;
            var rows = new Sprite[4][];
            for (int dir = 0; dir < 4; dir++)
            {
                rows[dir] = new Sprite[4];
                for (int f = 0; f < 4; f++)
                    rows[dir][f] = Sprite.Create(tex, new Rect(sheet.Rect.x + f * FrameWidth, sheet.Rect.y + (3 - dir) * FrameHeight, FrameWidth, FrameHeight),
                        new Vector2(0.5f, 0.06f), PixelsPerUnit);
            }
            return rows;
        }

        public static AnimatorController Controller(Sprite[][] frames, string name)
        {
            var c = new AnimatorController { Name = name }
                .AddParameter("Hor", AnimatorParameterType.Float)
                .AddParameter("Ver", AnimatorParameterType.Float)
                .AddParameter("Speed", AnimatorParameterType.Float);
            c.AddState("WalkUp", frames[3]).When("Speed", AnimatorConditionMode.Greater, WalkingSpeed).When("Ver", AnimatorConditionMode.Greater, VerticalThreshold);
            c.AddState("WalkDown", frames[0]).When("Speed", AnimatorConditionMode.Greater, WalkingSpeed).When("Ver", AnimatorConditionMode.Less, -VerticalThreshold);
            c.AddState("WalkRight", frames[2]).When("Speed", AnimatorConditionMode.Greater, WalkingSpeed).When("Hor", AnimatorConditionMode.Greater, 0);
            c.AddState("WalkLeft", frames[1]).When("Speed", AnimatorConditionMode.Greater, WalkingSpeed).When("Hor", AnimatorConditionMode.Less, 0);
            c.AddState("Idle", [frames[0][0]], 1);
            return c;
        }

        /// <summary>A figure object: sprite, agent, animation and a box around its body.</summary>
        public static SceneObject Make(string name, Sprite[][] frames, AnimatorController controller, int layer, int order, float speed, bool trigger)
        {
            var o = new SceneObject(name) { Layer = layer };
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = frames[0][0];
            r.SortingOrder = order;
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = speed;
            agent.Acceleration = 6;
            var anim = o.AddComponent<Animator>();
            anim.Controller = controller;
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(FrameWidth * 0.6f, FrameHeight * 0.8f) / PixelsPerUnit;
            box.Offset = new Vector2(0, FrameHeight * 0.4f / PixelsPerUnit);
            box.IsTrigger = trigger;
            return o;
        }
    }
}
