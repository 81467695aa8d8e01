using Triform.Engine;

namespace Triform.Game;

/// <summary>Front-end values that live for the whole process (kept with the runtime, like the session state).</summary>
internal sealed class MenuSlots
{
    public Color PlayerColor = Color.Clear;

    public static MenuSlots Current => Runtime.Current.Services.GetOrAdd<MenuSlots>();
}
