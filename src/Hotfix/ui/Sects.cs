using Engine;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The player's sect: the id the role-creation story's choice gave (the ids of
    /// <c>Config/Roles.json</c>, which lists the story's sects), kept for the role.
    /// </summary>
    public static class Sects
    {
        public const string Key = "ROLE_SECT";

        /// <summary>Keeps <paramref name="id"/> as the current role's sect.</summary>
        public static void Remember(int id)
        {
            LocalPrefs.WriteValue(Key, id, LocalPrefs.PrefixType.RoleID);
            Log.InfoFormat("[role] 拜入门派 {0}", id);
        }

        /// <summary>The current role's sect id, or 0 when it has none.</summary>
        public static int Current => LocalPrefs.GetInt32Value(Key, out int id, LocalPrefs.PrefixType.RoleID) ? id : 0;
    }
}
