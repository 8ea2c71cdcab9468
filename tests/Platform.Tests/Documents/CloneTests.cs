/*
 * Checks how EngineObject.Instantiate copies a tree of objects: which references move over to the
 * copy, which stay shared, which state starts afresh, and when Awake runs. The component types at
 * the top carry one field for each kind of data of interest, such as arrays, lists, structs,
 * nested records, bindings and events. MakeModel wires them into a small tree with links inside it
 * and one to an object outside. Each test clones that tree or a part of it and compares copy and
 * source.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Documents;

/// <summary>
/// The test tree uses InProgress, which is not the default value, so a state lost in copying would
/// show.
/// </summary>
public enum PieceState { Locked, InProgress, Completed }

/// <summary>A model root, its groups and parts: the shape of tree that a hologram copy is made of.</summary>
public sealed class Model : Component
{
    public Transform? Center;
    public float Distance = 28;
    public Group[] Groups = [];
}

public sealed class Group : Component
{
    public Group[] RequiredGroups = [];
    public PieceState State;
    public List<Piece> Parts = new();
    public int Index;
}

/// <summary>
/// A value type with a reference inside: copying it bit by bit would leave Holder pointing into the
/// source tree.
/// </summary>
public struct Slot
{
    public GameObject? Holder;
    public int Number;
}

/// <summary>
/// A plain class and not a component, so a clone needs an instance of its own; sharing it would let
/// a change in the copy alter the source.
/// </summary>
public sealed class Settings
{
    public GameObject? Marker;
    public List<Piece> Favourites = new();
}

public sealed class Piece : Component
{
    public int Order;
    public string ID = "";
    /// <summary>
    /// Although this is a public field, a clone starts with null here, unlike the public data
    /// fields around it.
    /// </summary>
    public Action<int, int>? SetEvent;
    public Slot Slot;
    public Settings Settings = new();
    public MethodBinding? OnSet;
    public bool IsSet { get; private set; }
    private float _flyTimer;
    /// <summary>
    /// Private state is not carried over, but the copy still needs a list of its own, since
    /// LogCount reads it straight away.
    /// </summary>
    private readonly List<int> _log = new();
    private int _awakes;
    public int Awakes => _awakes;

    public float FlyTimer => _flyTimer;
    public int LogCount => _log.Count;
    public void Place() { IsSet = true; _flyTimer = 0.5f; _log.Add(1); }
    public void Hit() => Order++;
    public event Action? Placed;
    /// <summary>
    /// An event can be read only inside its own class, so tests ask through this property.
    /// </summary>
    public bool HasPlacedHandler => Placed is not null;

    protected internal override void Awake() => _awakes++;
}

public class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new(new CodeSceneSource().Add("s.json", () => { }));

    public CloneTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a root with a center and two groups of two parts each. Pieces are listed group by
    /// group, so index 3 is part11, and the first piece carries the links that the clone tests
    /// follow.
    /// </summary>
    private static (GameObject Root, Model Model, Group[] Groups, Piece[] Pieces, GameObject Outside) MakeModel()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("model");
        var model = root.AddComponent<Model>();
        var center = new GameObject("center");
        center.Transform.SetParent(root.Transform, false);
        model.Center = center.Transform;
        var groups = new Group[2];
        var pieces = new List<Piece>();
        for (int g = 0; g < 2; g++)
        {
            var go = new GameObject($"group{g}");
            go.Transform.SetParent(root.Transform, false);
            groups[g] = go.AddComponent<Group>();
            groups[g].Index = g;
            for (int p = 0; p < 2; p++)
            {
                var pgo = new GameObject($"part{g}{p}");
                pgo.Transform.SetParent(go.Transform, false);
                pgo.Transform.LocalPosition = new Vector3(p, g, 0);
                var piece = pgo.AddComponent<Piece>();
                piece.Order = p;
                piece.ID = $"brick_{g}{p}";
                groups[g].Parts.Add(piece);
                pieces.Add(piece);
            }
        }
        groups[1].RequiredGroups = [groups[0]];
        groups[1].State = PieceState.InProgress;
        model.Groups = groups;
        var first = pieces[0];
        first.Slot = new Slot { Holder = groups[1].GameObject, Number = 4 };
        first.Settings.Marker = outside;
        first.Settings.Favourites.Add(pieces[3]);
        first.OnSet = MethodBinding.To(pieces[1], nameof(Piece.Hit));
        return (root, model, groups, pieces.ToArray(), outside);
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        var (root, model, groups, pieces, outside) = MakeModel();
        var copy = EngineObject.Instantiate(root);
        var m = copy.GetComponent<Model>()!;
        // Copies come back in the same order as the source tree, so equal indexes mean matching
        // objects. Passing true includes inactive ones.
        var cGroups = copy.GetComponentsInChildren<Group>(true);
        var cPieces = copy.GetComponentsInChildren<Piece>(true);

        Assert.Same(copy.Transform.Find("center"), m.Center);
        // Equal compares the elements and NotSame the array itself: the contents must be the
        // copied groups, in a new array.
        Assert.Equal(cGroups, m.Groups);
        Assert.NotSame(model.Groups, m.Groups);
        Assert.Equal([cGroups[0]], cGroups[1].RequiredGroups);
        Assert.Equal(cPieces.Take(2), cGroups[0].Parts);
        Assert.Equal(cPieces.Skip(2), cGroups[1].Parts);
        Assert.NotSame(groups[0].Parts, cGroups[0].Parts);
        Assert.Equal((PieceState.InProgress, 1), (cGroups[1].State, cGroups[1].Index));
        Assert.Equal(pieces.Select(p => (p.Order, p.ID)), cPieces.Select(p => (p.Order, p.ID)));
        Assert.Equal(new Vector3(1, 1, 0), cPieces[3].Transform.LocalPosition);

        // Nested records, lists in them and bindings point into the copy; outside objects stay shared.
        var first = cPieces[0];
        Assert.NotSame(pieces[0].Settings, first.Settings);
        Assert.Same(outside, first.Settings.Marker);
        Assert.Equal([cPieces[3]], first.Settings.Favourites);
        Assert.Same(cPieces[1], first.OnSet!.Receiver);
        // Hit adds one to Order, so only the copied second piece may go from 1 to 2. This has to
        // follow the comparison of Order values above, which it would upset.
        first.OnSet.Invoke();
        Assert.Equal((2, 1), (cPieces[1].Order, pieces[1].Order));
        // A struct holding a reference is remapped too.
        Assert.Equal(4, first.Slot.Number);
        Assert.Same(cGroups[1].GameObject, first.Slot.Holder);
    }

    [Fact]
    public void CloneResetsPrivateStateAndEventHandlers()
    {
        var (root, _, _, pieces, _) = MakeModel();
        var piece = pieces[0];
        piece.Place();
        piece.SetEvent = (_, _) => { };
        piece.Placed += () => { };
        // Cloning a component copies its whole object and returns the matching component on the
        // copy.
        var copy = EngineObject.Instantiate(piece);
        Assert.NotSame(piece, copy);
        // The source must keep its state; only the copy is reset.
        Assert.True(piece.IsSet);
        Assert.Equal((false, 0f, 0), (copy.IsSet, copy.FlyTimer, copy.LogCount));
        Assert.Null(copy.SetEvent);
        Assert.False(copy.HasPlacedHandler);
        Assert.Equal(piece.ID, copy.ID);
        Assert.NotSame(root, copy.GameObject);
    }

    [Fact]
    public void InactiveObjectsStayInactiveAndGetNoCreationStep()
    {
        var (root, _, groups, pieces, _) = MakeModel();
        foreach (var p in pieces) p.GameObject.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        var cPieces = copy.GetComponentsInChildren<Piece>(true);
        Assert.All(cPieces, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.All(cPieces, p => Assert.Equal(0, p.Awakes));
        Assert.Empty(copy.GetComponentsInChildren<Piece>());
        // Awake is put off, not skipped: it runs once, when the copied object first becomes
        // active.
        cPieces[2].GameObject.SetActive(true);
        Assert.Equal(1, cPieces[2].Awakes);

        // An inactive root is copied inactive; activating the copy wakes it.
        groups[0].GameObject.SetActive(false);
        // This piece is switched on itself but sits under an inactive group, so its copy must wait
        // for the group's copy to be activated before it wakes.
        pieces[0].GameObject.SetActive(true);
        var groupCopy = EngineObject.Instantiate(groups[0].GameObject);
        Assert.False(groupCopy.ActiveSelf);
        var copiedPiece = groupCopy.GetComponentInChildren<Piece>(true)!;
        Assert.Equal(0, copiedPiece.Awakes);
        groupCopy.SetActive(true);
        Assert.Equal(1, copiedPiece.Awakes);
    }

    [Fact]
    public void CloneTakesTheGivenParentAndPlacement()
    {
        var (root, _, _, _, outside) = MakeModel();
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        // The given placement replaces the root's own (5, 0, 0). The parent stands at the origin
        // unrotated, so local and world values agree here.
        var copy = EngineObject.Instantiate(root, new Vector3(0, 3, 0), EulerMath.FromEuler(0, 90, 0), outside.Transform);
        Assert.Same(outside.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 3, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.EulerAngles.Y, 3);
        // Without a placement the copy keeps that of the source.
        var kept = EngineObject.Instantiate(root);
        Assert.Equal(new Vector3(5, 0, 0), kept.Transform.Position);
    }
}
