using Isledig.Engine.Scenes;

namespace Isledig.Game.Mine;

/// <summary>
/// Finds a service that lives on the main scene from an island object. Island scenes are set up
/// without the main scene's container as their parent, so what the main scene binds (the phase
/// switch, the input, the counter strip) is looked up once instead.
/// </summary>
internal static class SceneLookup
{
    public static T? Find<T>(World world) where T : class
    {
        foreach (var scene in world.Scenes.LoadedScenes)
            if (scene.FindComponent<T>() is { } found) return found;
        return null;
    }
}
