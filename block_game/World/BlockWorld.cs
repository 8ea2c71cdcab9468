using System.Collections;
using System.Numerics;
using Korvane.Blocks.UI;
using Korvane.Platform;

namespace Korvane.Blocks;

/// <summary>A horizontal plane y = Height, the plane a held part's spring follows the finger across.</summary>
public readonly record struct DragPlane(float Height)
{
    /// <summary>Where the ray meets the plane ahead of its origin; false for a ray parallel to it or one that meets it behind.</summary>
    public bool Raycast(Ray ray, out Vector3 point)
    {
        point = default;
        var d = ray.Direction;
        // The tolerance grows with the direction's largest component, so rays of unnormalised
        // length are judged by slope. A direction of (100, 0.00005, 0) has a tolerance of 0.0001
        // and counts as parallel.
        float scale = MathF.Max(1f, MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));
        if (MathF.Abs(d.Y) <= 1e-6f * scale) return false;
        // Distance in units of the direction's length: from origin height 10 to a plane at 2 with
        // d.Y = -0.5, e is 16.
        float e = (Height - ray.Origin.Y) / d.Y;
        // Written as a negated comparison so that NaN is rejected too, along with zero and
        // negative distances.
        if (!(e > 0) || float.IsInfinity(e)) return false;
        point = ray.Origin + d * e;
        return true;
    }
}

/// <summary>
/// The block game's world controller in the persistent scene: start-up, level loading with a
/// fade, the level's model and its hologram copy, the scatter of the parts, each landing part,
/// the victory and its preview, taps, drags and hints, and the profile's save points.
/// </summary>
public class BlockWorld : Component
{
    public CanvasScaler? CanvasScaler;
    /// <summary>The spawn points the parts are dropped from.</summary>
    public Transform[] Points = [];
    /// <summary>The hologram material (colour property "_Color", its alpha the places' opacity).</summary>
    public Material? Hologram;
    public OutlineRenderer? ObjectsOutline;
    public OrbitCamera? OrbitCamera;
    public ParticleSystem[] Effects = [];

    private const int EmptySceneIndex = 1;
    /// <summary>
    /// Level numbers start at 0 and scene indices of levels at 2, so level 3 is scene 5.
    /// </summary>
    private const int FirstLevelSceneIndex = 2;
    /// <summary>
    /// A scene index, not a level number; -1 means no request.
    /// </summary>
    public static int EditorRequestLoad = -1;
    public static BlockWorld? Instance { get; private set; }
    /// <summary>The level being played (0 to 19).</summary>
    public static int SelectedLevel;

    private Material _HologramMat = null!;
    private Vector3 _CameraAngles;
    private Vector3 _CameraPosition;
    private BlockScene? _OriginalScene;
    private BlockScene? _CloneScene;
    private readonly DragPlane _Plane = new(BlockPart.Height);
    private RaycastHit _HitInfo;
    private BlockPart? _Part;
    /// <summary>
    /// Set by the first completion and cleared by BeginPlay, so a level is counted and reported
    /// once per play.
    /// </summary>
    private bool _Victory;
    private float _LevelStartTime;
    /// <summary>
    /// True only from the end of the scatter until EndPlay; hints are refused outside that span.
    /// </summary>
    private bool _Playing;
    private int _SelectedLevelIndex;
    private Routine? _Disassembly;

    // ---- read-outs for the screens, the content checks and tests ----
    public BlockScene? OriginalScene => _OriginalScene.OrNull();
    public BlockScene? CloneScene => _CloneScene.OrNull();
    public BlockPart? HeldPart => _Part.OrNull();
    public bool Playing => _Playing;
    public bool IsVictory => _Victory;
    public RaycastHit LastHit => _HitInfo;
    public Material HologramMaterial => _HologramMat;
    /// <summary>The main camera's authored building pose (world position and rotation, the camera at the scene root).</summary>
    public (Vector3 Position, Quaternion Rotation) BuildingCameraPose => (_CameraPosition, EulerMath.FromEuler(_CameraAngles));

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        QualitySettings.ShadowDistance = 60;
        QualitySettings.ShadowNearPlaneOffset = 4;
        Physics.Gravity = new Vector3(0, -30, 0);
        Instance = this;
        SceneManager.SceneLoadFailed += SceneLoadFailedCallback;
        ProfileAPI.Initialize();
        BlockPart.Initialize();
        MobileDevice.Initialize();
        ApplyCanvas();
        _HologramMat = Hologram is not null ? new Material(Hologram) : new Material { Name = "Hologram", Transparent = true, Color = new Color(0.4f, 0.8f, 1f, 0.35f) };
        if (OrbitCamera is not null) OrbitCamera.Enabled = false;
    }

    protected override void Start()
    {
        foreach (var e in Effects) e?.GameObject.SetActive(false);
        // The pose must be saved before ResetCamera zeroes the rotation, or the building angle
        // would be lost for RestoreCamera and BuildingCameraPose.
        SaveCamera();
        ResetCamera();
        if (Engine.Require().Screen.IsEditor && EditorRequestLoad != -1)
        {
            SelectLevelDialog.Instance?.Hide();
            LoadEditorLevel();
        }
        else
        {
            BlackDialog.Instance?.Disappear(Color.Black, true);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ProfileAPI.Save();
    }

    protected override void OnApplicationQuit() => ProfileAPI.Save();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        SceneManager.SceneLoadFailed -= SceneLoadFailedCallback;
    }

    private void ApplyCanvas()
    {
        if (CanvasScaler is not null) CanvasScaler.ReferenceResolution *= MobileDevice.UICoefficient;
    }

    private static Transform? MainCamera => Camera.Main?.Transform;

    private void SaveCamera()
    {
        if (MainCamera is not { } cam) return;
        _CameraAngles = cam.LocalEulerAngles;
        _CameraPosition = cam.LocalPosition;
    }

    private void RestoreCamera()
    {
        if (MainCamera is not { } cam) return;
        cam.LocalEulerAngles = _CameraAngles;
        cam.LocalPosition = _CameraPosition;
    }

    /// <summary>
    /// Levels the camera for the time outside play; only the rotation changes from the building
    /// pose, the position stays the same.
    /// </summary>
    private void ResetCamera()
    {
        if (MainCamera is not { } cam) return;
        cam.LocalEulerAngles = Vector3.Zero;
        cam.LocalPosition = _CameraPosition;
    }

    // ---- level flow ----

    public void LoadLevel(int index)
    {
        SelectedLevel = index;
        // Kept in a field because the fade's callback takes no argument.
        _SelectedLevelIndex = index + FirstLevelSceneIndex;
        if (BlackDialog.Instance is { } black) black.Appear(Color.Black, LoadLevelCallback);
        else LoadLevelCallback();
    }

    private void LoadLevelCallback()
    {
        SelectLevelDialog.Instance?.Hide();
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        SceneManager.SceneLoaded += SceneLoadedCallback;
        SceneManager.LoadScene(_SelectedLevelIndex);
    }

    private void SceneLoadedCallback(SceneHandle scene)
    {
        // Unsubscribes at once; otherwise the next load, such as the empty scene, would call
        // BeginPlay again.
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        BlackDialog.Instance?.Disappear(Color.Black, true);
        BeginPlay();
    }

    private void LoadEditorLevel()
    {
        int index = EditorRequestLoad;
        SelectedLevel = index - FirstLevelSceneIndex;
        // Cleared before loading, so the static request is served only once.
        EditorRequestLoad = -1;
        SceneManager.SceneLoaded += SceneLoadedCallback;
        SceneManager.LoadScene(index);
    }

    public void LoadMainMenu()
    {
        if (BlackDialog.Instance is { } black) black.Appear(Color.Black, LoadMainMenuCallback);
        else LoadMainMenuCallback();
    }

    private void LoadMainMenuCallback()
    {
        EndPlay();
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        SceneManager.SceneLoaded += EmptySceneLoadedCallback;
        SceneManager.LoadScene(EmptySceneIndex);
    }

    /// <summary>
    /// A scene that did not open (the engine has logged why) brings the level list back: through
    /// the empty scene, or at once when the empty scene is the one that failed.
    /// </summary>
    private void SceneLoadFailedCallback(int buildIndex)
    {
        SceneManager.SceneLoaded -= SceneLoadedCallback;
        Log.Error($"scene {buildIndex} did not open; back to the level list");
        if (buildIndex != EmptySceneIndex) { LoadMainMenuCallback(); return; }
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        EmptySceneLoadedCallback(SceneManager.ActiveScene!);
    }

        private void EmptySceneLoadedCallback(SceneHandle scene)
    {
        SceneManager.SceneLoaded -= EmptySceneLoadedCallback;
        BlackDialog.Instance?.Disappear(Color.Black, true);
        SelectLevelDialog.Instance?.Show();
        AdsManager.Instance?.Preload();
    }

    internal void BeginPlay()
    {
        // The clock starts before the scatter, so the reported time includes the one-second pause
        // and the fall of the parts.
        _LevelStartTime = Time.RealtimeSinceStartup;
        _Victory = false;
        RestoreCamera();
        _OriginalScene = FindObjectOfType<BlockScene>();
        if (_OriginalScene is null)
        {
            Log.Error($"level {SelectedLevel} holds no model");
            return;
        }
        // Setup comes before the copy, and the copy before the scatter, so the hologram is taken
        // from a prepared model whose parts still stand in their places.
        _OriginalScene.Setup();
        var copy = Instantiate(_OriginalScene.GameObject);
        _CloneScene = copy.GetComponent<BlockScene>();
        SetupCloneHologram();
        _Disassembly?.Stop();
        _Disassembly = StartRoutine(Disassembly());
    }

    private void SetupCloneHologram()
    {
        if (_CloneScene is null) return;
        foreach (var g in _CloneScene.Groups)
            foreach (var p in g.Parts)
                p.SetupHologram(_HologramMat);
    }

    private IEnumerator Disassembly()
    {
        // Leaves the finished model in view for a second; the level may be gone afterwards, hence
        // the check that follows.
        yield return Wait.RealSeconds(1);
        var model = _OriginalScene;
        if (!model.Alive()) yield break;
        var parts = new List<BlockPart>();
        foreach (var g in model!.Groups) parts.AddRange(g.Parts);
        // The first spawn point is random and the rest follow in turn, which spreads the parts
        // evenly over the points.
        int k = Points.Length > 0 ? GameRandom.Range(0, Points.Length) : 0;
        while (true)
        {
            if (parts.Count == 0)
            {
                _CloneScene?.ShowParts();
                WorldDialog.Instance?.Show();
                _Playing = true;
                yield break;
            }
            int j = GameRandom.Range(0, parts.Count);
            var part = parts[j];
            parts.RemoveAt(j);
            part.SetEvent += SetPartHandler;
            // The upper bound is exclusive, so offsets run from -2 to 1; ModelCheck's drop reach
            // relies on this range and must change with it.
            int dx = GameRandom.Range(-2, 2);
            int dz = GameRandom.Range(-2, 2);
            var spawn = Points.Length > 0 ? Points[k].Position : Vector3.Zero;
            part.Fall(spawn + new Vector3(dx, 0, dz));
            k++;
            if (k >= Points.Length) k = 0;
            // Two frames per part: 60 parts take 120 frames, about two seconds at the target rate
            // of 60.
            yield return null;
            yield return null;
        }
    }

    private void SetPartHandler(int groupIndex, int index)
    {
        if (_CloneScene is null) return;
        // The copy is refreshed before the completion test.
        _CloneScene.ShowParts();
        if (_CloneScene.IsCompleted()) Victory();
    }

    private void Victory()
    {
        if (_Victory) return;
        _Victory = true;
        // Must precede the analytics call, which reads the completed-level count from the profile.
        ProfileAPI.CompleteLevel(SelectedLevel);
        // Rounded to whole seconds, because LevelFinish divides by 30 and truncates: 89.6 becomes
        // 90 and goes out as 3 periods, where a plain cast would give 2.
        int time = (int)Math.Round(Time.RealtimeSinceStartup - _LevelStartTime, MidpointRounding.ToEven);
        AnalyticsManager.LevelFinish(ProfileAPI.Data.CompletedLevels, SelectedLevel, time);
        foreach (var e in Effects)
        {
            if (e is null) continue;
            e.GameObject.SetActive(true);
            e.Play();
        }
        WorldDialog.Instance?.Hide();
        VictoryDialog.Instance?.Show();
    }

    /// <summary>The box the preview's look-at point stays in: 15 × 10 × 15 standing on the model's centre.</summary>
    public static Bounds PreviewBounds(Vector3 center) => new(center + new Vector3(0, 5, 0), new Vector3(15, 10, 15));

    /// <summary>
    /// Does nothing without an orbit camera or a model. A model with no Center is viewed around its
    /// own transform.
    /// </summary>
    public void PreviewOn()
    {
        if (OrbitCamera is null || _OriginalScene is null) return;
        OrbitCamera.Target = _OriginalScene.Center ?? _OriginalScene.Transform;
        OrbitCamera.Distance = _OriginalScene.Distance;
        OrbitCamera.Show(PreviewBounds(OrbitCamera.Target.Position));
    }

    public void PreviewOff()
    {
        if (OrbitCamera is not null)
        {
            OrbitCamera.Enabled = false;
            OrbitCamera.Target = null;
        }
        foreach (var e in Effects) e?.GameObject.SetActive(false);
    }

    private void EndPlay()
    {
        // The scatter belongs to the level being left: it must not drop parts into the next scene.
        _Disassembly?.Stop();
        _Disassembly = null;
        PreviewOff();
        ResetCamera();
        _OriginalScene = null;
        _CloneScene = null;
        // The targets refer to renderers of the level being left.
        ObjectsOutline?.Targets.Clear();
        WorldDialog.Instance?.Hide();
        VictoryDialog.Instance?.Hide();
        _Playing = false;
    }

    // ---- outlines ----

    public void AddOutline(MeshRenderer renderer, int index)
    {
        if (ProfileAPI.Data?.Outline != true || ObjectsOutline is null) return;
        ObjectsOutline.Targets.Add(new OutlineTarget(renderer, index));
    }

    public void RemoveOutline(MeshRenderer renderer)
    {
        if (ProfileAPI.Data?.Outline != true || ObjectsOutline is null) return;
        var list = ObjectsOutline.Targets;
        // Runs backwards so that removing an entry does not shift the ones still to be checked; a
        // renderer listed more than once loses all its entries.
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Renderer == renderer) list.RemoveAt(i);
    }

    // ---- taps, drags and hints ----

    /// <summary>A tap: a matching part flies into its place, any other part is held on the spring.</summary>
    public void Take(Ray ray)
    {
        if (!Physics.Raycast(ray, out var hit, float.MaxValue, BlockLayers.DefaultLayerMask)) return;
        _HitInfo = hit;
        var part = hit.GameObject.GetComponent<BlockPart>();
        if (part is null) return;
        // A part still held from an earlier tap is released first, so at most one part hangs on
        // the spring.
        if (_Part.Alive()) _Part!.Drop();
        _Part = null;
        // Places are matched by identity, not by object, so any of several equal parts can fill
        // the same place.
        var place = _CloneScene.OrNull()?.TrySetPart(part.ID);
        if (place is not null)
        {
            part.Set(place);
            // Nothing is held after a match, so the drags and the release that follow this press
            // have no effect.
            return;
        }
        _Part = part;
        if (_Plane.Raycast(ray, out var point)) part.Take(point);
        else Log.Error("No plane intersection");
    }

    public void Drag(Ray ray)
    {
        if (!_Part.Alive()) return;
        // A ray that misses the plane is ignored, and the spring keeps its last point.
        if (_Plane.Raycast(ray, out var point)) _Part!.Drag(point);
    }

    /// <summary>
    /// Harmless when nothing is held, so each pointer release may call it.
    /// </summary>
    public void Drop()
    {
        if (_Part.Alive()) _Part!.Drop();
        _Part = null;
    }

    /// <summary>Places one part for the player: an identity from the last open group showing a place, a part of it from the model.</summary>
    public void SetNext()
    {
        if (!_Playing || _CloneScene.OrNull() is not { } clone || _OriginalScene.OrNull() is not { } model) return;
        string? id = null;
        foreach (var g in clone.Groups)
        {
            if (g.State != BlockGroupState.InProgress) continue;
            // The break leaves only the inner loop, so a later open group overwrites the identity:
            // with groups 0 and 2 in progress, the hint comes from group 2.
            foreach (var p in g.Parts)
                if (p.GameObject.ActiveSelf && !p.IsSet) { id = p.ID; break; }
        }
        if (id is null) return;
        BlockPart? part = null;
        foreach (var g in model.Groups)
            foreach (var p in g.Parts)
                if (p.GameObject.ActiveSelf && !p.IsSet && p.ID == id) { part = p; break; }
        if (part is null) return;
        // The place is requested only once a loose part that can fill it has been found.
        var place = clone.TrySetPart(part.ID);
        if (place is null) return;
        // A held part that the hint sends flying is let go first: its spring would stay on a kinematic body.
        if (part == _Part.OrNull()) Drop();
        part.Set(place);
    }
}
