namespace Ferrovane.Platform.Scene;

/// <summary>
/// A template ("prefab"): a builder that makes a fresh object tree. Spawning runs the builder,
/// places the root and only then wakes the new components, so a template never runs half built.
/// </summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;
    internal Func<GameObject> Build { get; } = build;
    public override string ToString() => Name;
}
