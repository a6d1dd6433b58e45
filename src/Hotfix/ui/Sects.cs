namespace vessa.hotfix.ui
{
    /// <summary>
    /// The sects of the role-creation story (the ids its menu sets, the names the game server
    /// keeps, the cards of <c>Config/Roles.json</c>), and the current role's own, as the server
    /// last said.
    /// </summary>
    public static class Sects
    {
        public static readonly string[] Names = ["", "剑宗", "刀宗"];

        /// <summary>The sect of menu id <paramref name="id"/>, or "" for none.</summary>
        public static string NameOf(int id) => id > 0 && id < Names.Length ? Names[id] : "";

        /// <summary>The current role's sect ("" when it has none).</summary>
        public static string Current { get; set; } = "";
    }
}
