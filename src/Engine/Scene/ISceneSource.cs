namespace Quorvane.Engine;

/// <summary>
/// A place scenes are loaded from (built-in resources, open bundles). Build runs at the scene
/// activation step with the new scene as the target of every object created, so it simply creates
/// or instantiates the scene's roots.
/// </summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    void Build(string sceneName);
}
