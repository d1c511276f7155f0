namespace Vorn.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the surviving objects) before the new one opens.</summary>
    Single,
    /// <summary>Opens the scene beside those already loaded.</summary>
    Additive,
}
