using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>The game's scenes in build order: 0 "menu", 1 "loading", then the courses.</summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDefinition> All() =>
    [
        new SceneDefinition("menu", _ => { }),
        new SceneDefinition("loading", _ => { }),
    ];
}
