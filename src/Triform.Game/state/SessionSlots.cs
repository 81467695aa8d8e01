using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Holds the two process-wide objects (session state and progress record) with the runtime, so a
/// fresh runtime starts like a fresh process.
/// </summary>
internal sealed class SessionSlots
{
    private static readonly SessionSlots s_noRuntime = new();

    public GameManager Manager;
    public SaveData Save;

    public static SessionSlots Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt != null ? rt.Services.GetOrAdd<SessionSlots>() : s_noRuntime;
        }
    }
}
