namespace Vorn.Engine;

/// <summary>
/// A count of changes to what the scene holds and where: nodes moved, re-parented or reordered,
/// objects and components coming to life, leaving it, or destroyed. What is built from the scene
/// (the UI layout) keeps the count it was built at and stands while the count has not moved.
/// Changes are made on the main thread.
/// </summary>
internal static class SceneChanges
{
    internal static int Version;

    internal static void Mark() => Version++;
}
