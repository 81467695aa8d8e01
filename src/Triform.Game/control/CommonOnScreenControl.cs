using Triform.Engine;

namespace JoyPad.Input;

/// <summary>Marks an on-screen control; it has no data and no behaviour.</summary>
public class CommonOnScreenControl : Component
{
}
