namespace Triform.Game;

/// <summary>An on-screen axis the registry can hold beside its buttons.</summary>
public interface IVirtualAnalog
{
    float GetValue();
}

/// <summary>The weapons' named on-screen buttons (and axes), read by name.</summary>
public static class VirtualInput
{
    public static readonly Dictionary<string, VirtualButton> buttons = new();
    public static readonly Dictionary<string, IVirtualAnalog> analogs = new();

    public static void AddButton(string buttonName, VirtualButton button) => buttons[buttonName] = button;

    public static void AddAnalog(string axisName, IVirtualAnalog analog) => analogs[axisName] = analog;

    public static bool GetKey(string name) => buttons.TryGetValue(name, out var b) && b.Get();

    public static bool GetKeyDown(string name) => buttons.TryGetValue(name, out var b) && b.GetDown();

    public static bool GetKeyUp(string name) => buttons.TryGetValue(name, out var b) && b.GetUp();

    public static float GetAxis(string axisName) => analogs.TryGetValue(axisName, out var a) ? a.GetValue() : 0f;
}
