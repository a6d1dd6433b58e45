using Engine;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Attaches script components to scene objects by class name. Script components are
    /// classes of this assembly derived from the engine's component base.
    /// </summary>
    public class ComponentControl
    {
        static ComponentControl? _instance;

        public static ComponentControl Instance => _instance ??= new ComponentControl();

        readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);

        ComponentControl()
        {
            foreach (var t in typeof(ComponentControl).Assembly.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                components.TryAdd(t.FullName!, t);
                components.TryAdd(t.Name, t);
            }
        }

        /// <summary>Attaches the script component named <paramref name="className"/> (full or short name).</summary>
        public void AddComponent(string className, SceneObject go)
        {
            if (go == null) throw new ArgumentNullException(nameof(go));
            if (string.IsNullOrEmpty(className) || !components.TryGetValue(className, out var type))
            {
                Log.Error($"[hotfix] 找不到脚本组件: {className}");
                return;
            }
            go.AddComponent(type);
        }
    }
}
