namespace Triform.Engine;

// Parameters: set and read by name or hash, with one warning per missing name.
public sealed partial class Animator
{
    private int Index(string name, AnimatorControllerParameterType type)
    {
        var lv = EnsureLive();
        if (lv == null || name == null) return -1;
        if (!_controller._paramByName.TryGetValue(name, out int i)) { if (FirstWarning(0, name, 0)) Log.Warning($"Animator on '{Name}': parameter '{name}' does not exist."); return -1; }
        return CheckType(i, type, name);
    }

    private int Index(int hash, AnimatorControllerParameterType type)
    {
        var lv = EnsureLive();
        if (lv == null) return -1;
        if (!_controller._paramByHash.TryGetValue(hash, out int i)) { if (FirstWarning(1, null, hash)) Log.Warning($"Animator on '{Name}': parameter with hash {hash} does not exist."); return -1; }
        return CheckType(i, type, _controller.parameters[i].name);
    }

    private int CheckType(int i, AnimatorControllerParameterType type, string name)
    {
        var actual = _controller._paramTypes[i];
        // A trigger may be read and written as a bool.
        bool ok = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (ok) return i;
        if (FirstWarning(2, name, (int)type)) Log.Warning($"Animator on '{Name}': parameter '{name}' is a {actual}, not a {type}.");
        return -1;
    }

    /// <summary>True the first time a given problem comes up, so a call made every frame warns once.</summary>
    private bool FirstWarning(int kind, string name, int extra)
    {
        var lv = _live;
        if (lv == null) return true;
        lv.Warned ??= new HashSet<(int, string, int)>();
        return lv.Warned.Add((kind, name, extra));
    }

    public void SetFloat(string name, float value) { int i = Index(name, AnimatorControllerParameterType.Float); if (i >= 0) _live.Params[i] = value; }
    public void SetFloat(int id, float value) { int i = Index(id, AnimatorControllerParameterType.Float); if (i >= 0) _live.Params[i] = value; }

    /// <summary>
    /// Moves the float towards the value: each call closes the fraction 1 - e^(-deltaTime / dampTime)
    /// of the gap, so after dampTime seconds of calls about 63% of a step is covered, whatever the
    /// frame rate. A damp time of 0 sets the value at once; a delta time of 0 leaves it unchanged.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(name, AnimatorControllerParameterType.Float);
        if (i >= 0) _live.Params[i] = Damp(_live.Params[i], value, dampTime, deltaTime);
    }

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = Index(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _live.Params[i] = Damp(_live.Params[i], value, dampTime, deltaTime);
    }

    internal static float Damp(float current, float target, float dampTime, float deltaTime)
    {
        if (dampTime <= 0) return target;
        if (deltaTime <= 0) return current;
        return current + (target - current) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    public float GetFloat(string name) { int i = Index(name, AnimatorControllerParameterType.Float); return i >= 0 ? _live.Params[i] : 0f; }
    public float GetFloat(int id) { int i = Index(id, AnimatorControllerParameterType.Float); return i >= 0 ? _live.Params[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Index(name, AnimatorControllerParameterType.Int); if (i >= 0) _live.Params[i] = value; }
    public void SetInteger(int id, int value) { int i = Index(id, AnimatorControllerParameterType.Int); if (i >= 0) _live.Params[i] = value; }
    public int GetInteger(string name) { int i = Index(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_live.Params[i] : 0; }
    public int GetInteger(int id) { int i = Index(id, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_live.Params[i] : 0; }

    public void SetBool(string name, bool value) { int i = Index(name, AnimatorControllerParameterType.Bool); if (i >= 0) _live.Params[i] = value ? 1 : 0; }
    public void SetBool(int id, bool value) { int i = Index(id, AnimatorControllerParameterType.Bool); if (i >= 0) _live.Params[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Index(name, AnimatorControllerParameterType.Bool); return i >= 0 && _live.Params[i] != 0; }
    public bool GetBool(int id) { int i = Index(id, AnimatorControllerParameterType.Bool); return i >= 0 && _live.Params[i] != 0; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 1; }
    public void SetTrigger(int id) { int i = Index(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 1; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 0; }
    public void ResetTrigger(int id) { int i = Index(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 0; }

    public bool HasParameter(string name) => _controller != null && EnsureLive() != null && _controller._paramByName.ContainsKey(name);
}
