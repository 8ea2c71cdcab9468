using Korvane.Platform;

namespace Korvane
{
    /// <summary>Keeps its object (with its whole hierarchy) alive across every later scene load.</summary>
    public class KeepAcrossScenes : Component
    {
        protected override void Awake() => SceneManager.KeepAcrossScenes(GameObject);
    }
}

namespace Korvane.Blocks
{
    /// <summary>Marks objects that only help editing a scene: they switch themselves off in play.</summary>
    public class EditorOnlyObject : Component
    {
        protected override void Awake() => GameObject.SetActive(false);
    }
}
