namespace Quillmoor.Engine;

/// <summary>Named float parameters that drive an object's animation; the visual follows them.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The parameter's value, 0 until it is first set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
}
