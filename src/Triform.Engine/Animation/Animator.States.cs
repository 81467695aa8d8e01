/*
 * Lets game code read an animator's layers and ask for state changes. Name lookups read the
 * controller itself, while weights, current states and blends come from the runtime data behind
 * EnsureLive, which rebuilds and restarts that data once the controller has been edited. A request
 * finds its state with Resolve, which also settles the layer, then hands both to PlayState or
 * CrossFadeState. Clip queries go through Weigh into the shared ClipWeights buffer, so the weights
 * there hold until the next weighing.
 */
using System.Numerics;

namespace Triform.Engine;

// Layers and states as game code sees them: queries, Play and CrossFade.
public sealed partial class Animator
{
    /// <summary>
    /// Without a controller the result is null; with one, the index must be in range, as it is not
    /// checked here.
    /// </summary>
    public string GetLayerName(int layer) => _controller?.layers[layer].name;

    public int GetLayerIndex(string layerName)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.layers.Count; i++) if (_controller.layers[i].name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) { var lv = EnsureLive(); return lv != null && layer >= 0 && layer < lv.Layers.Length ? lv.Layers[layer].Weight : 0f; }

    public void SetLayerWeight(int layer, float weight)
    {
        var lv = EnsureLive();
        // Layer 0 is refused, since Restart gives it full weight. Other layers are clamped: 1.7 is
        // stored as 1 and -0.2 as 0.
        if (lv != null && layer > 0 && layer < lv.Layers.Length) lv.Layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var lr = Run(layer);
        return lr?.Current == null ? default : Info(lr.Current, lr.CurTime);
    }

    /// <summary>The state a transition leads to (invalid when none runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var lr = Run(layer);
        return lr == null || !lr.InTransition ? default : Info(lr.Next, lr.NextTime);
    }

    public bool IsInTransition(int layer) => Run(layer)?.InTransition ?? false;

    /// <summary>How many clips of the layer's current state play with a weight above zero.</summary>
    public int GetCurrentAnimatorClipInfoCount(int layer)
    {
        var lr = Run(layer);
        if (lr?.Current == null) return 0;
        var w = _live.ClipWeights;
        // Weigh fills the buffer from index 0; entries at n and beyond may be left over from
        // another state.
        int n = Weigh(lr.Current, w);
        int count = 0;
        for (int i = 0; i < n; i++) if (w[i] > 0) count++;
        return count;
    }

    /// <summary>Fills the list with the current state's clips and weights.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        // Cleared before the checks, so a bad layer or one without a state gives an empty list
        // instead of old entries.
        into.Clear();
        var lr = Run(layer);
        if (lr?.Current == null) return;
        var w = _live.ClipWeights;
        int n = Weigh(lr.Current, w);
        for (int i = 0; i < n; i++) if (w[i] > 0) into.Add(new AnimatorClipInfo(lr.Current.ClipAt(i), w[i]));
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var list = new List<AnimatorClipInfo>();
        GetCurrentAnimatorClipInfo(layer, list);
        return list.ToArray();
    }

    public bool HasState(int layer, string stateName)
        => _controller != null && layer >= 0 && layer < _controller.layers.Count && _controller.layers[layer].FindState(stateName) != null;

    private LayerRun Run(int layer)
    {
        var lv = EnsureLive();
        return lv != null && layer >= 0 && layer < lv.Layers.Length ? lv.Layers[layer] : null;
    }

    /// <summary>
    /// Accepts the short name or "Layer.State" and writes the layer it was found in back to the
    /// caller, who needs it to index the runtime layers.
    /// </summary>
    private AnimatorState Resolve(string stateName, ref int layer)
    {
        var c = _controller;
        if (c == null || stateName == null) return null;
        // A negative layer searches them all, lowest first. With two layers, -1 gives 0 to 1 and 1
        // gives 1 to 1, while 5 gives 5 to 1, so the loop does not run and null is returned.
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.layers.Count - 1 : Math.Min(layer, c.layers.Count - 1);
        for (int l = from; l <= to; l++)
        {
            var states = c.layers[l].states;
            for (int s = 0; s < states.Count; s++)
                if (states[s].name == stateName || states[s]._fullName == stateName) { layer = l; return states[s]; }
        }
        if (FirstWarning(3, stateName, 0)) Log.Warning($"Animator on '{Name}': no state named '{stateName}'.");
        return null;
    }

    /// <summary>
    /// Compares hashes of short names, computed anew for each state on each call; a hash of
    /// "Layer.State" is not tried, and a miss is silent.
    /// </summary>
    private AnimatorState Resolve(int hash, ref int layer)
    {
        var c = _controller;
        if (c == null) return null;
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.layers.Count - 1 : Math.Min(layer, c.layers.Count - 1);
        for (int l = from; l <= to; l++)
        {
            var states = c.layers[l].states;
            for (int s = 0; s < states.Count; s++)
                if (StringToHash(states[s].name) == hash) { layer = l; return states[s]; }
        }
        return null;
    }

    /// <summary>
    /// Switches the layer to the state at once (its behaviours are told now). Playing the state
    /// that already plays, without a time, changes nothing; with a normalised time it starts again.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        // Must come before Resolve: it builds the controller, which fills the full names compared
        // there, and PlayState needs _live.
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        if (st != null) PlayState(layer, st, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateNameHash, ref layer);
        if (st != null) PlayState(layer, st, normalizedTime);
    }

    /// <summary>Blends into the state over the given seconds (the target is entered now, the source left when the blend ends).</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        if (st != null) CrossFadeState(layer, st, durationSeconds, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float durationSeconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        // Seconds become normalised time: 0.5 s into a 2 s state is 0.25. The default 0 counts as
        // a given time, so fading to the current state restarts it.
        if (st != null) CrossFadeState(layer, st, durationSeconds, fixedTimeOffset / StateLength(st));
    }
}
