using System.Diagnostics;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Stack traces made of script frames only: what the script was doing when it called into
/// the host. Host frames (the engine, the invoker, the redirect target itself) are left out.
/// With the image's symbols loaded the frames carry file and line.
/// </summary>
public sealed class ScriptDebugService
{
    readonly ScriptDomain domain;

    internal ScriptDebugService(ScriptDomain domain) => this.domain = domain;

    /// <summary>
    /// The current script frames, innermost first, one per line as
    /// "Namespace.Type:Method(ParamType, ...) (at file:line)".
    /// </summary>
    public string GetStackTrace()
    {
        var trace = new StackTrace(1, fNeedFileInfo: true);
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var m = frame.GetMethod();
            if (m?.DeclaringType is null || !domain.IsScriptAssembly(m.DeclaringType.Assembly)) continue;
            sb.Append(m.DeclaringType.FullName).Append(':').Append(m.Name).Append('(');
            var ps = m.GetParameters();
            for (int i = 0; i < ps.Length; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(ps[i].ParameterType.Name);
            }
            sb.Append(')');
            var file = frame.GetFileName();
            if (file != null) sb.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
