namespace Maodie.Engine.Scene;

/// <summary>
/// Hears of changes to the scene objects it watches (<see cref="SceneObject.Watcher"/>): an object's own
/// placement being set (position, local position, parent) and its activity in the hierarchy changing,
/// destruction included. An object moved only because its parent moved is not reported. Calls come in
/// the middle of the change's caller, so a watcher only takes note and changes nothing in the world.
/// </summary>
public interface ISceneObjectWatcher
{
    void PlacementChanged(SceneObject obj);

    void ActivityChanged(SceneObject obj);
}
