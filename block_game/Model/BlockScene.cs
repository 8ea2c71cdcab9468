using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>The state of a group of the hologram model.</summary>
public enum BlockGroupState { Locked = 0, InProgress = 1, Completed = 2 }

/// <summary>The layers the block game's taps rely on.</summary>
public static class BlockLayers
{
    /// <summary>The ray-cast mask of a tap: layer 0 only.</summary>
    public const int DefaultLayerMask = 1;
    /// <summary>A part flying into place or placed: outside the tap mask.</summary>
    public const int IgnoreRaycastLayer = 2;
}

/// <summary>
/// The root of a level's model. On the level's own model it holds the parts that fall and fly;
/// on its hologram copy it carries the building state: groups open, waves are shown, places taken.
/// </summary>
public class BlockScene : Component
{
    /// <summary>The point the victory preview orbits.</summary>
    public Transform? Center;
    /// <summary>The victory preview's orbit distance.</summary>
    public float Distance = 28f;
    public BlockGroup[] Groups = [];

    protected override void Awake()
    {
        // A level scene opened on its own in the authoring tool asks the persistent scene to load it.
        var engine = Engine.Current;
        if (engine is null || !engine.Screen.IsEditor || FindObjectOfType<BlockWorld>(true) is not null) return;
        var active = SceneManager.ActiveScene;
        if (active is null) return;
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            if (SceneManager.GetScenePath(i) != active.Path) continue;
            BlockWorld.EditorRequestLoad = i;
            SceneManager.LoadScene(0);
            return;
        }
    }

    /// <summary>Collects the active groups beneath the root in hierarchy order and sets each up.</summary>
    public void Setup()
    {
        var found = new List<BlockGroup>();
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(false, found);
        Groups = found.ToArray();
        for (int i = 0; i < Groups.Length; i++) Groups[i].Setup(i);
    }

    public void ShowParts()
    {
        foreach (var g in Groups) g.ShowParts();
    }

    public bool IsCompleted()
    {
        foreach (var g in Groups)
            if (g.State != BlockGroupState.Completed) return false;
        return true;
    }

    /// <summary>Takes the first open, shown place of that identity, groups in order; none when there is no such place.</summary>
    public BlockPart? TrySetPart(string partID)
    {
        foreach (var g in Groups)
        {
            if (g.State != BlockGroupState.InProgress) continue;
            foreach (var p in g.Parts)
            {
                if (!p.GameObject.ActiveSelf || p.IsSet || !string.Equals(p.ID, partID, StringComparison.Ordinal)) continue;
                g.SetPart(p.Index);
                return p;
            }
        }
        return null;
    }
}

/// <summary>A group of parts that opens when its required groups are complete and shows its parts wave by wave, highest order first.</summary>
public class BlockGroup : Component
{
    public BlockGroup[] RequiredGroups = [];
    public BlockGroupState State;
    public BlockPart[] Parts = [];
    public int Index;
    /// <summary>The wave shown now: the parts whose order equals it.</summary>
    public int CurrentPartOrder;

    public void Setup(int index)
    {
        Parts = GameObject.GetComponentsInChildren<BlockPart>(false).ToArray();
        Index = index;
        CurrentPartOrder = 0;
        State = BlockGroupState.Locked;
        for (int j = 0; j < Parts.Length; j++)
        {
            var p = Parts[j];
            p.GroupIndex = Index;
            p.Index = j;
            p.GameObject.SetActive(false);
            if (p.Order > CurrentPartOrder) CurrentPartOrder = p.Order;
            if (p.Transform.Parent != Transform) p.Transform.SetParent(Transform, true);
        }
    }

    /// <summary>Opens the group when every required group is complete and shows its current wave.</summary>
    public void ShowParts()
    {
        if (State == BlockGroupState.Completed) return;
        foreach (var r in RequiredGroups)
            if (r is null || r.State != BlockGroupState.Completed) return;
        State = BlockGroupState.InProgress;
        UnlockParts();
    }

    private void UnlockParts()
    {
        foreach (var p in Parts)
        {
            if (p.GameObject.ActiveSelf || p.IsSet || p.Order != CurrentPartOrder) continue;
            p.GameObject.SetActive(true);
            AddOutline(p);
        }
    }

    private static void AddOutline(BlockPart part)
    {
        var renderer = part.MeshRenderer;
        if (renderer is null || BlockWorld.Instance is not { } world) return;
        int count = renderer.Mesh?.SubMeshCount ?? 1;
        for (int k = 0; k < count; k++) world.AddOutline(renderer, k);
    }

    /// <summary>Takes the place at that position; the wave counter moves when the current wave is all taken.</summary>
    public void SetPart(int index)
    {
        var place = Parts[index];
        place.FadeOut();
        if (place.MeshRenderer is not null) BlockWorld.Instance?.RemoveOutline(place.MeshRenderer);
        foreach (var p in Parts)
            if (p.Order == CurrentPartOrder && !p.IsSet) return;
        CurrentPartOrder--;
        if (CurrentPartOrder < 0) State = BlockGroupState.Completed;
    }
}
