using Engine;
using Engine.Story;

namespace vessa.hotfix.story
{
    /// <summary>
    /// Asks the game server whether the name is allowed and free, and holds the block until it
    /// answers; a refusal (or no answer) lands in <see cref="error"/>, so the story asks again
    /// before it praises the name or offers a sect.
    /// </summary>
    public class ServerCheckNameCommand : Command
    {
        public StringVariable? playerName;
        public IntegerVariable? error;

        public override void OnEnter()
        {
            if (error != null) error.Value = 0;
            string name = playerName?.Value ?? "";
            net.RoleService.CheckName(name, code =>
            {
                if (code > 0 && error != null) error.Value = code;
                Continue();
            });
        }
    }

    /// <summary>
    /// The role exists: the hero speaks under the chosen name from now on (the character's plate
    /// and the conversations' speaker).
    /// </summary>
    public class NameHeroCommand : Command
    {
        public StringVariable? playerName;
        public string character = "hero";

        public override void OnEnter()
        {
            string name = playerName?.Value ?? "";
            foreach (var c in Character.ActiveCharacters)
                if (c.Name == character && name.Length > 0)
                {
                    c.Setup(name, c.NameColor, c.Portraits, c.PortraitsFace);
                    Log.InfoFormat("[story] 主角名牌: {0}", name);
                }
            Continue();
        }
    }
}
