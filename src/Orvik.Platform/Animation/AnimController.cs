namespace Orvik.Platform;

/// <summary>
/// The animation controller of a figure: named float, bool and trigger parameters, layers with weights and
/// the current state of each layer.
/// </summary>
public class AnimController : Component
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggers = new();
    readonly List<string> layerNames = new() { "Base Layer" };
    readonly List<float> layerWeights = new() { 1f };
    readonly List<string> stateNames = new() { "" };

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => bools[name] = value;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Consumes a trigger: true when it was set (the state machine calls this when a transition fires).</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public int LayerCount => layerNames.Count;

    /// <summary>Adds a layer and returns its index.</summary>
    public int AddLayer(string name, float weight = 0f)
    {
        layerNames.Add(name);
        layerWeights.Add(weight);
        stateNames.Add("");
        return layerNames.Count - 1;
    }

    public int GetLayerIndex(string name) => layerNames.IndexOf(name);
    public string GetLayerName(int layer) => layer >= 0 && layer < layerNames.Count ? layerNames[layer] : "";
    public float GetLayerWeight(int layer) => layer >= 0 && layer < layerWeights.Count ? layerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < layerWeights.Count) layerWeights[layer] = MathX.Clamp01(weight);
    }

    /// <summary>The name of the state playing on a layer ("" when the layer has none).</summary>
    public virtual string GetCurrentStateName(int layer) => layer >= 0 && layer < stateNames.Count ? stateNames[layer] : "";

    /// <summary>Sets the state name a layer reports (the state machine keeps it current).</summary>
    protected void SetCurrentStateName(int layer, string name)
    {
        if (layer >= 0 && layer < stateNames.Count) stateNames[layer] = name;
    }

    /// <summary>Whether the parameter exists as a float.</summary>
    public bool HasFloat(string name) => floats.ContainsKey(name);
}
