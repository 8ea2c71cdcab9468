/*
 * Checks how component names resolve in a registry filled from the test assembly, and how a
 * MethodBinding finds and calls a method on a component or a game object. The registry is shared
 * by the theory cases, which only look names up in it.
 */
namespace Korvane.Platform.Tests.Documents;

public class RegistryAndBindingTests
{
    private static readonly ComponentRegistry Registry = new ComponentRegistry().RegisterAssembly(typeof(Coin).Assembly);

    [Theory]
    [InlineData("Coin", typeof(Coin))]
    [InlineData("Korvane.Platform.Tests.Documents.Coin", typeof(Coin))]
    [InlineData("MeshRenderer", typeof(MeshRenderer))]
    [InlineData("Korvane.Platform.Tests.Documents.Other.Lamp", typeof(Other.Lamp))]
    [InlineData("Korvane.Platform.Tests.Documents.Lamp", typeof(Lamp))]
    public void NamesResolveByShortOrFullName(string name, Type expected) => Assert.Equal(expected, Registry.Find(name));

    /// <summary>
    /// The first four names belong to real types that are still unknown to the registry, engine
    /// types among them. Lamp fails for another reason: two registered types share that short name.
    /// </summary>
    [Theory]
    [InlineData("System.IO.File", "unknown component type 'System.IO.File'")]
    [InlineData("System.Diagnostics.Process", "unknown component type 'System.Diagnostics.Process'")]
    [InlineData("Transform", "unknown component type 'Transform'")]
    [InlineData("Component", "unknown component type 'Component'")]
    [InlineData("Lamp", "component type 'Lamp' is ambiguous (")]
    public void OnlyRegisteredComponentTypesResolve(string name, string error)
    {
        Assert.False(Registry.TryResolve(name, out _, out var why));
        Assert.StartsWith(error, why);
        Assert.Null(Registry.Find(name));
    }

    [Fact]
    public void BindingCallsItsMethodWithTheConstantConverted()
    {
        // The scene is empty because the test makes its own object once the host has started.
        using var host = new HeadlessHost(new CodeSceneSource().Add("s.json", () => { }));
        host.Start();
        var star = new GameObject("star").AddComponent<Star>();
        MethodBinding.To(star, "OnStar", 3).Invoke();
        MethodBinding.To(star, "Scale", 2).Invoke();      // an int constant for a float parameter
        MethodBinding.To(star, "Rename", "Zed").Invoke();
        MethodBinding.To(star, "Ping").Invoke();
        Assert.Equal((3, 2f, "Zed", 1), (star.Count, star.LastFloat, star.LastName, star.Pings));

        var hide = MethodBinding.To(star.GameObject, "SetActive", false);
        hide.Invoke();
        Assert.False(star.GameObject.ActiveSelf);

        // Both are refused while the binding is made, before any Invoke: 2.5 does not fit the int
        // parameter of OnStar.
        Assert.Throws<InvalidOperationException>(() => MethodBinding.To(star, "OnStar", 2.5f));
        Assert.Throws<InvalidOperationException>(() => MethodBinding.To(star.GameObject, "AddComponent", null));

        // A receiver that is gone is skipped.
        var call = MethodBinding.To(star, "Ping");
        // The binding is made while the star still lives, so the false below comes from the
        // destroyed receiver and not from a failed lookup.
        EngineObject.DestroyImmediate(star.GameObject);
        Assert.False(call.Invoke());
    }
}
