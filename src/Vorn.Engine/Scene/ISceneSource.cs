namespace Vorn.Engine;

/// <summary>
/// Knows how to make scenes by name. <see cref="Find"/> and the builder it returns run on the main
/// thread.
/// </summary>
public interface ISceneSource
{
    /// <summary>A builder that fills an empty scene, or null when this source has no such scene.</summary>
    Action<Scene>? Find(string sceneName);
}
