/*
 * Tests how JSON scene and template documents become live objects, and how faults in them are
 * reported. Each test writes documents into a temporary ContentFolder and gets a scene source from
 * it; it then either runs the source in a HeadlessHost and inspects the objects, or calls Prepare
 * and checks the exception. Messages follow one pattern, file, then place in the document, then
 * detail, and the data tables list the last two. A fault met by Prepare is thrown to the caller,
 * while one met through SceneManager.LoadScene in a running host is logged and the open scene
 * stays. Coin.AwakeOrder and Log are static and are reset before each test.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Documents;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every
/// case, and each row of a theory gets its own folder.
/// </summary>
public class SceneDocumentTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public SceneDocumentTests()
    {
        // Static lists outlive a test. Without these resets the checks on creation order and on
        // logged lines would see entries of earlier tests.
        Coin.AwakeOrder = new List<string>();
        Log.Reset();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The root's Coin points at the child with the id "body", both as Target and as the receiver
    /// of OnTake. Every instance repeats that id, so the template shows whether inner references
    /// stay within their own instance.
    /// </summary>
    private const string CoinTemplate = """
        {
          "name": "Coin",
          "components": [ { "type": "Coin", "Value": 1, "Target": "body", "OnTake": { "Target": "body", "Component": "Star", "Method": "OnStar", "Argument": 2 } } ],
          "children": [
            { "id": "body", "name": "Body", "components": [ { "type": "MeshRenderer", "Mesh": "Cylinder" }, { "type": "Star" } ] }
          ]
        }
        """;

    /// <summary>
    /// Writes just the start of a PNG, with width and height as big-endian numbers at offsets 16
    /// and 20; 32 x 16 puts 32 in byte 19 and 16 in byte 23. No pixel data follows, so the file
    /// serves a reader that takes the size from the header and not one that decodes the image.
    /// </summary>
    private static void WritePng(string path, int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        bytes[16] = (byte)(w >> 24); bytes[17] = (byte)(w >> 16); bytes[18] = (byte)(w >> 8); bytes[19] = (byte)w;
        bytes[20] = (byte)(h >> 24); bytes[21] = (byte)(h >> 16); bytes[22] = (byte)(h >> 8); bytes[23] = (byte)h;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ValidSceneLoadsValuesAndReferencesInDocumentOrder()
    {
        // One document exercises each kind of value at once. Object A refers to "b", which comes
        // later, and B refers back to "coinA", so references cannot be resolved in a single pass
        // from top to bottom. The Coin type is given by its full name on A and by its short name
        // on B, and Suit by name on A and by number on B.
        _content.Scenes("levels/level_01.json")
            .Write("materials.json", """{ "gold": { "color": "#FFCC00", "colors": { "_Outline": [0, 0, 0, 0.5] } } }""")
            .Write("templates/coin.json", CoinTemplate)
            .Write("levels/level_01.json", """
            {
              // comments are allowed in authored files
              "materials": { "red": { "color": [1, 0, 0], "transparent": true } },
              "objects": [
                { "id": "cam", "name": "Main Camera", "position": [0, 1, -10], "rotation": [10, 0, 0],
                  "components": [ { "type": "Camera", "FieldOfView": 50 } ] },
                { "id": "a", "name": "A", "layer": 3, "scale": [2, 2, 2], "components": [
                  { "type": "Korvane.Platform.Tests.Documents.Coin", "id": "coinA",
                    "Value": 5, "Speed": 2.5, "Label": "gold", "Spin": true, "Suit": "Hearts", "Axis": [0, 1, 0],
                    "Tilt": [0, 90, 0], "Tint": "#FF000080", "Steps": [3, 2, 1], "Tags": ["x", "y"],
                    "Reward": { "Gems": 4, "Levels": [1, 2], "Offset": [0.5, 1], "Marker": "cam" },
                    "Target": "b", "Twin": "b", "Anchor": "cam", "Spawn": { "template": "coin" }, "SpawnCoin": { "template": "coin" },
                    "Shape": "Sphere", "Look": "red", "Icon": "ui/star.png",
                    "OnTake": { "Target": "b", "Component": "Star", "Method": "OnStar", "Argument": 3 } },
                  { "type": "MeshRenderer", "Mesh": "Box", "Materials": ["red", "gold"], "enabled": false }
                ] },
                { "id": "b", "name": "B", "active": false, "components": [ { "type": "Coin", "Suit": 1, "Twin": "coinA" }, { "type": "Star" } ],
                  "children": [ { "name": "B child", "position": [1, 0, 0] } ] }
              ]
            }
            """);
        // The picture has to exist before the host starts, since the sprite's size, checked below
        // as 32 x 16, comes from this file.
        WritePng(Path.Combine(_content.GameDir, "ui", "star.png"), 32, 16);
        using var host = new HeadlessHost(_content.Source());
        host.Start();

        var roots = host.Engine.RootObjects();
        Assert.Equal(["Main Camera", "A", "B"], roots.Select(r => r.Name));
        var cam = roots[0];
        Assert.Equal(new Vector3(0, 1, -10), cam.Transform.Position);
        // The angle goes through a quaternion and back, so it is compared to three decimals,
        // whereas the position is compared exactly.
        Assert.Equal(10f, cam.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(50f, cam.GetComponent<Camera>()!.FieldOfView);

        var a = roots[1];
        var b = roots[2];
        var coin = a.GetComponent<Coin>()!;
        Assert.Equal(3, a.Layer);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal((5, 2.5f, "gold", true, Suit.Hearts), (coin.Value, coin.Speed, coin.Label, coin.Spin, coin.Suit));
        Assert.Equal(Vector3.UnitY, coin.Axis);
        Assert.Equal(90f, EulerMath.ToEuler(coin.Tilt).Y, 3);
        // The last two hex digits are the alpha: 80 is 128 of 255, slightly more than a half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), coin.Tint);
        Assert.Equal([3, 2, 1], coin.Steps);
        Assert.Equal(["x", "y"], coin.Tags);
        Assert.Equal((4, new Vector2(0.5f, 1)), (coin.Reward.Gems, coin.Reward.Offset));
        Assert.Equal([1, 2], coin.Reward.Levels);
        Assert.Same(cam, coin.Reward.Marker);

        // References inside the document: an object, a component found through its object, a transform.
        Assert.Same(b, coin.Target);
        // Twin was given the id of an object while the field holds a Coin, so the loader looked
        // for that component on the object. In the other direction "coinA" is the id of the
        // component itself.
        Assert.Same(b.GetComponent<Coin>(), coin.Twin);
        Assert.Same(coin, b.GetComponent<Coin>()!.Twin);
        Assert.Same(cam.Transform, coin.Anchor);
        // Template references hold the inert template; cloning it makes a live copy.
        var template = ((SceneDocumentSource)host.Engine.Scenes).Template("coin");
        Assert.Same(template, coin.Spawn);
        Assert.Same(template.GetComponent<Coin>(), coin.SpawnCoin);
        Assert.False(template.ActiveInHierarchy);
        // Assets: a primitive mesh, a document material, a shared material file, a sprite file.
        Assert.Same(Mesh.Of(PrimitiveShape.Sphere), coin.Shape);
        Assert.True(coin.Look!.Transparent);
        Assert.Equal(Color.Red, coin.Look.Color);
        var renderer = a.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);
        Assert.Same(Mesh.Of(PrimitiveShape.Box), renderer.Mesh);
        // "red" comes from the scene's own materials and "gold" from the shared materials.json;
        // the list keeps the order of the document.
        Assert.Equal(["red", "gold"], renderer.Materials.Select(m => m.Name));
        Assert.Equal(new Color(0, 0, 0, 0.5f), renderer.Materials[1].GetColor("_Outline"));
        // The texture path gets the game's name in front, although the document gives it relative
        // to the game's folder.
        Assert.Equal(("testgame/ui/star.png", new Vector2(32, 16)), (coin.Icon!.Texture, coin.Icon.Size));

        // Inactive objects load inactive; creation steps ran after every field was set, in document order.
        Assert.False(b.ActiveSelf);
        Assert.Equal("B child", b.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.GetChild(0).LocalPosition);
        // B also carries a Coin, but B is inactive, so its Awake has not run and A stands alone in
        // the list. The template's Coin is missing for the same kind of reason: it is never live.
        Assert.Equal(["A"], Coin.AwakeOrder);
        // Target names an object that stands after A in the document. Seeing B already in Awake
        // proves that references are filled in before any creation step runs.
        Assert.Equal((5, b), (coin.ValueAtAwake, coin.TargetAtAwake));

        // The binding names a method with a constant argument.
        Assert.True(coin.OnTake!.Invoke());
        Assert.Equal(3, b.GetComponent<Star>()!.Count);
    }

    [Fact]
    public void TemplateInstancesTakeOverridesAndKeepTheirOwnInnerReferences()
    {
        // Three ways to use one template: with overrides, without them, and through a second
        // template that itself builds on "coin" and changes its value, name and scale. Template
        // ids are paths below the templates folder without the extension, hence
        // "variants/big_coin".
        _content.Scenes("main.json")
            .Write("templates/coin.json", CoinTemplate)
            .Write("templates/variants/big_coin.json", """{ "template": "coin", "name": "Big coin", "scale": [3, 3, 3], "overrides": { "Coin": { "Value": 10 } } }""")
            .Write("main.json", """
            {
              "objects": [
                { "id": "c1", "template": "coin", "name": "Coin 1", "position": [1, 2, 0],
                  "overrides": { "Coin": { "Value": 5, "Twin": "c2" }, "Body/MeshRenderer": { "Mesh": "Sphere" } },
                  "children": [ { "name": "Sparkle" } ] },
                { "id": "c2", "template": "coin", "active": false },
                { "template": "variants/big_coin" },
                { "name": "Holder", "components": [ { "type": "Coin", "Target": "c1", "Twin": "c1" } ] }
              ]
            }
            """);
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        var roots = host.Engine.RootObjects();
        // The second object has no name in the scene, so it takes "Coin" from the template's root.
        Assert.Equal(["Coin 1", "Coin", "Big coin", "Holder"], roots.Select(r => r.Name));
        var (c1, c2, big) = (roots[0], roots[1], roots[2]);
        var coin1 = c1.GetComponent<Coin>()!;
        var coin2 = c2.GetComponent<Coin>()!;

        Assert.Equal(new Vector3(1, 2, 0), c1.Transform.Position);
        Assert.Equal((5, 1, 10), (coin1.Value, coin2.Value, big.GetComponent<Coin>()!.Value));
        Assert.Equal(new Vector3(3, 3, 3), big.Transform.LocalScale);
        // An override is read with the ids of the scene, so "c2" finds an object that the template
        // knows nothing about and that stands later in the document.
        Assert.Same(coin2, coin1.Twin);
        Assert.False(c2.ActiveSelf);
        // Children listed on the instance are added after those of the template, so the template's
        // child indexes stay valid.
        Assert.Equal(["Body", "Sparkle"], c1.Transform.Children.Select(t => t.GameObject.Name));
        // The override key "Body/MeshRenderer" is a child's name followed by a component type. It
        // changes the mesh on this instance, while the next line shows the second instance with
        // the template's Cylinder.
        Assert.Same(Mesh.Of(PrimitiveShape.Sphere), c1.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(Mesh.Of(PrimitiveShape.Cylinder), c2.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh);

        // Each instance's inner references point into that instance.
        Assert.Same(c1.Transform.GetChild(0).GameObject, coin1.Target);
        Assert.Same(c2.Transform.GetChild(0).GameObject, coin2.Target);
        // The receiver of an event binding is remapped like any other reference. If it still
        // pointed at the template, taking this coin would count on an inert Star.
        Assert.Same(c1.Transform.GetChild(0).GameObject.GetComponent<Star>(), coin1.OnTake!.Receiver);
        Assert.Same(c1, roots[3].GetComponent<Coin>()!.Target);
        Assert.Same(coin1, roots[3].GetComponent<Coin>()!.Twin);

        // The cached template is untouched and inert.
        var template = ((SceneDocumentSource)host.Engine.Scenes).Template("coin");
        Assert.Equal(1, template.GetComponent<Coin>()!.Value);
        // The live copy further down holds 1 in this same field after its Awake, so -1 here shows
        // that the template's own Awake did not run.
        Assert.Equal(-1, template.GetComponent<Coin>()!.ValueAtAwake);
        Assert.DoesNotContain(template, host.Engine.AllObjects);

        // Instantiating the template at run time gives a live copy with its references remapped.
        var copy = Templates.Instantiate("coin");
        var copyCoin = copy.GetComponent<Coin>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, copyCoin.Target);
        Assert.Equal(1, copyCoin.ValueAtAwake);
        // The template's binding passes 2, and the count is read from the copy's own child, so
        // this covers both the argument and the remapped receiver.
        copyCoin.OnTake!.Invoke();
        Assert.Equal(2, copy.Transform.GetChild(0).GameObject.GetComponent<Star>()!.Count);
    }

    /// <summary>
    /// Each row is a document, the place of its fault and the start of the detail. A bad value is
    /// placed at its own field or array index, as in Steps[1], while an unknown key or field is
    /// placed at the object that holds it. Once a component's type is known the place shows its
    /// full name in parentheses; an unknown type is placed at ".type" instead. Broken JSON has no
    /// place, so that row leaves it empty and the detail gives the line.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { """{"objects": [{"components": [{"type": "Nope"}]}]}""", "objects[0].components[0].type", "unknown component type 'Nope'" },
        { """{"objects": [{"components": [{"type": "System.IO.File"}]}]}""", "objects[0].components[0].type", "unknown component type 'System.IO.File'" },
        { """{"objects": [{"components": [{"type": "Transform"}]}]}""", "objects[0].components[0].type", "unknown component type 'Transform'" },
        { """{"objects": [{}, {"components": [{"type": "Star"}, {"type": "Coin", "Valu": 3}]}]}""", "objects[1].components[1] (Korvane.Platform.Tests.Documents.Coin)", "unknown field 'Valu' on Korvane.Platform.Tests.Documents.Coin" },
        { """{"objects": [{"components": [{"type": "Coin", "Value": "five"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Value", "expected a number" },
        { """{"objects": [{"components": [{"type": "Coin", "Value": 1.5}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Value", "expected a whole number" },
        { """{"objects": [{"components": [{"type": "Coin", "Steps": [1, "x"]}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Steps[1]", "expected a number" },
        { """{"objects": [{"components": [{"type": "Coin", "Reward": {"Gems": true}}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Reward.Gems", "expected a number" },
        { """{"objects": [{"components": [{"type": "Coin", "Suit": "Spades"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Suit", "unknown value 'Spades' of Suit (one of Clubs, Diamonds, Hearts)" },
        { """{"objects": [{"components": [{"type": "Coin", "Axis": [1, 2]}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Axis", "expected an array of 3 numbers" },
        { """{"objects": [{"components": [{"type": "Coin", "Tint": "red"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Tint", "expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 numbers)" },
        { """{"objects": [{"components": [{"type": "Coin", "Target": "ghost"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Target", "unknown id 'ghost'" },
        { """{"objects": [{"id": "x"}, {"components": [{"type": "Coin", "Twin": "x"}]}]}""", "objects[1].components[0] (Korvane.Platform.Tests.Documents.Coin).Twin", "'x' has no component of type Korvane.Platform.Tests.Documents.Coin" },
        { """{"objects": [{"id": "x"}, {"id": "x"}]}""", "objects[1].id", "the id 'x' is used twice" },
        { """{"objects": [{"chidren": []}]}""", "objects[0]", "unknown key 'chidren'" },
        { """{"objects": [{"template": "ghost"}]}""", "objects[0].template", "unknown template 'ghost'" },
        { """{"objects": [{"template": "../scenes"}]}""", "objects[0].template", "'../scenes' is not a template id" },
        { """{"objects": [{"components": [{"type": "Coin", "Shape": "Teapot"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Shape", "unknown mesh 'Teapot'" },
        { """{"objects": [{"components": [{"type": "Coin", "Look": "chrome"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Look", "unknown material 'chrome'" },
        { """{"objects": [{"components": [{"type": "Coin", "Icon": "../../secret.png"}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Icon", "'../../secret.png' is not a path inside the game's folder" },
        { """{"objects": [{"id": "s", "components": [{"type": "Star"}]}, {"components": [{"type": "Coin", "OnTake": {"Target": "s", "Component": "Star", "Method": "OnStr", "Argument": 3}}]}]}""", "objects[1].components[0] (Korvane.Platform.Tests.Documents.Coin).OnTake.Method", "unknown method 'OnStr' on Korvane.Platform.Tests.Documents.Star" },
        { """{"objects": [{"id": "s", "components": [{"type": "Star"}]}, {"components": [{"type": "Coin", "OnTake": {"Target": "s", "Component": "Star", "Method": "OnStar", "Argument": "three"}}]}]}""", "objects[1].components[0] (Korvane.Platform.Tests.Documents.Coin).OnTake.Method", "method 'OnStar' on Korvane.Platform.Tests.Documents.Star takes no argument of type String" },
        { """{"objects": [{"id": "s", "components": [{"type": "Star"}]}, {"components": [{"type": "Coin", "OnTakeAll": [{"Target": "s", "Component": "Star", "Method": "Destroy"}]}]}]}""", "objects[1].components[0] (Korvane.Platform.Tests.Documents.Coin).OnTakeAll[0].Method", "unknown method 'Destroy' on Korvane.Platform.Tests.Documents.Star" },
        { """{"objects": [{"id": "s"}, {"components": [{"type": "Coin", "OnTake": {"Target": "s", "Component": "Star", "Method": "Ping"}}]}]}""", "objects[1].components[0] (Korvane.Platform.Tests.Documents.Coin).OnTake.Target", "'s' has no Korvane.Platform.Tests.Documents.Star" },
        { """{"objects": [{"components": [{"type": "Coin", "Taken": null}]}]}""", "objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin)", "unknown field 'Taken' on Korvane.Platform.Tests.Documents.Coin" },
        { """{"objects": [{"layer": 40}]}""", "objects[0].layer", "expected a whole number from 0 to 31" },
        { """{"objects": [{"name": "x", "overrides": {}}]}""", "objects[0].overrides", "overrides apply only to a template instance" },
        { """{"objects": [{"template": "coin", "overrides": {"Body/Coin": {"Value": 2}}}]}""", "objects[0].overrides.Body/Coin", "the object has no Korvane.Platform.Tests.Documents.Coin to override" },
        { """{"objects": [{"template": "coin", "overrides": {"Wheel/Star": {}}}]}""", "objects[0].overrides.Wheel/Star", "the template has no child 'Wheel'" },
        { """{"objects": [{"template": "coin", "overrides": {"Coin": {"Vale": 2}}}]}""", "objects[0].overrides.Coin", "unknown field 'Vale' on Korvane.Platform.Tests.Documents.Coin" },
        { """{"objects": [{"components": [{"type": "Coin", "Value": 1}]}""", "", "not valid JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void BadDocumentFailsWithFileAndPlace(string document, string place, string detail)
    {
        // The coin template is written for every row because the override rows instantiate it;
        // without it they would fail on an unknown template before reaching the override.
        _content.Scenes("levels/bad.json").Write("templates/coin.json", CoinTemplate).Write("levels/bad.json", document);
        var source = _content.Source();
        // Making the source succeeds, since the scene list is good. The document is read by
        // Prepare, which throws before it returns the action that would build the scene.
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(0));
        var expected = place.Length == 0 ? $"levels/bad.json: {detail}" : $"levels/bad.json: {place}: {detail}";
        // A prefix is enough here: the detail may go on after the part in the table, as with the
        // parser's own text for broken JSON.
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>Documents as bytes: "\xFF" stands for one byte that is no UTF-8; JSON escapes stay as written.</summary>
    private static byte[] Bytes(string text)
    {
        // The marker is four plain characters, because a C# string cannot carry a stray byte:
        // encoding the character U+00FF would give the valid pair C3 BF. "Ba\xFFll" thus becomes
        // the bytes of "Ba", one FF, and the bytes of "ll".
        var parts = text.Split("\\xFF");
        var bytes = new List<byte>();
        for (int i = 0; i < parts.Length; i++)
        {
            // One stray byte goes between each two parts, so text without the marker is encoded
            // unchanged.
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    public static TheoryData<string, string, string> UnreadableDocuments => new()
    {
        { """{"objects": [{"name": "Ba\xFFll"}]}""", "objects[0].name", "text is not valid UTF-8 or holds a lone surrogate" },
        { """{"objects": [{"na\xFFme": "Ball"}]}""", "objects[0]", "a key is not valid UTF-8 or holds a lone surrogate" },
        { """{"objects": [{"name": "Ball \uD83D"}]}""", "objects[0].name", "text is not valid UTF-8 or holds a lone surrogate" },
        { """{"objects": [{"name": "\uDE00 Ball"}]}""", "objects[0].name", "text is not valid UTF-8 or holds a lone surrogate" },
        { """{"objects": [{"components": [{"type": "Coin", "Label": "a\u0000b"}]}]}""", "objects[0].components[0].Label", "text holds a NUL character" },
        { """{"objects": [{"components": [{"type": "Coin\u0000"}]}]}""", "objects[0].components[0].type", "text holds a NUL character" },
        { """{"objects": [{"template": "co\u0000in"}]}""", "objects[0].template", "text holds a NUL character" },
        { """{"objects": [{"components": [{"type": "Coin", "Icon": "art/a\u0000.png"}]}]}""", "objects[0].components[0].Icon", "text holds a NUL character" },
        { "{\"objects\": [{\"name\": \"a\u0000b\"}]}", "", "not valid JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void UnreadableTextFailsWithFileAndPlace(string document, string place, string detail)
    {
        // The scene goes in as bytes, because text written through an encoder would always come
        // out as valid UTF-8.
        _content.Scenes("levels/bad.json").Write("templates/coin.json", CoinTemplate).WriteBytes("levels/bad.json", Bytes(document));
        var source = _content.Source();
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(0));
        var expected = place.Length == 0 ? $"levels/bad.json: {detail}" : $"levels/bad.json: {place}: {detail}";
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void FaultOfAnUnforeseenKindStillNamesTheFileAndThePlace()
    {
        // A template referenced as a value is built while the scene is read; its component's constructor fails.
        _content.Scenes("levels/a.json", "levels/b.json")
            .Write("levels/a.json", """{"objects": [{"name": "Kept"}]}""")
            .Write("templates/grump.json", """{"components": [{"type": "Grumpy"}]}""")
            .Write("levels/b.json", """{"objects": [{"components": [{"type": "Coin", "Spawn": {"template": "grump"}}]}]}""");
        // The message must name the scene that asks for the template and the field that does so,
        // followed by the text of the constructor's exception. The whole message is compared, so
        // the wrapping words count as well.
        var source = _content.Source();
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(1));
        Assert.Equal("levels/b.json: objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Spawn: cannot be read: grumpy will not be made", e.Message);

        // The same source is now used in a running host. Scene 0 opens, the request for scene 1 is
        // carried out in the next frame, and its failure ends as a logged error with the first
        // scene's object still alive.
        using var host = new HeadlessHost(source);
        host.Start();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(GameObject.Find("Kept").Alive());
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("grumpy will not be made"));
    }

    [Fact]
    public async Task SceneReadAheadOnAnotherThreadIsWhatItsNextLoadBuildsAndABadOneFailsAtTheLoadAsAlways()
    {
        _content.Scenes("levels/a.json", "levels/bad.json")
            .Write("levels/a.json", """{"objects": [{"name": "Read ahead"}]}""")
            .Write("levels/bad.json", """{"objects": [{"layer": 40}]}""");
        // The order of steps carries the meaning here: read ahead, change the file, start, load
        // again. The start must show the old text, proving that it used what was read, and the
        // second load must show the new text, proving that the reading is used up by one load.
        var source = _content.Source();
        // A build index outside the list reads nothing and keeps what was read.
        await Task.Run(() => { source.ReadAhead(0); source.ReadAhead(7); });
        // Read once: a change after the reading ahead shows only at the next load.
        _content.Write("levels/a.json", """{"objects": [{"name": "Read at load"}]}""");
        using var host = new HeadlessHost(source);
        host.Start();
        Assert.True(GameObject.Find("Read ahead").Alive());
        SceneManager.LoadScene(0);
        host.Step();
        Assert.True(GameObject.Find("Read at load").Alive());
        Assert.False(GameObject.Find("Read ahead").Alive());

        // Reading a bad document ahead does not throw here. The fault is kept for the Prepare
        // call, whose message is the same as without reading ahead.
        source.ReadAhead(1);
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare(1));
        Assert.StartsWith("levels/bad.json: objects[0].layer: expected a whole number from 0 to 31", e.Message);
    }

    [Fact]
    public void TextWithWholeSurrogatePairsLoads()
    {
        // The two escapes are the halves of one character, U+1F600, and are valid because they
        // stand side by side; each alone is refused in UnreadableDocuments. The football is stored
        // directly as UTF-8, so both spellings are covered.
        _content.Scenes("a.json").WriteBytes("a.json", Bytes("""{"objects": [{"name": "Ball \uD83D\uDE00 ⚽"}]}"""));
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        Assert.True(GameObject.Find("Ball \U0001F600 ⚽").Alive());
    }

    /// <summary>
    /// Numbers may go from -1000000 to 1000000. 1e39 fits a double but not a float, so a cast
    /// without the check would give infinity; 1e400 does not even fit a double and gets the "not a
    /// finite number" message. Vectors, rotations, colours and nested objects are covered as well,
    /// each with the index or field of the bad number.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRangeNumbers => new()
    {
        { "\"Speed\": 1e39", "Speed", "1e39 is out of range (a number from -1000000 to 1000000)" },
        { "\"Speed\": -1e308", "Speed", "-1e308 is out of range" },
        { "\"Speed\": 1e400", "Speed", "1e400 is not a finite number" },
        { "\"Speed\": 1000001", "Speed", "1000001 is out of range" },
        { "\"Axis\": [0, 1e39, 0]", "Axis[1]", "1e39 is out of range" },
        { "\"Tilt\": [0, 0, -1e39]", "Tilt[2]", "-1e39 is out of range" },
        { "\"Tint\": [1, 1, 1e308]", "Tint[2]", "1e308 is out of range" },
        { "\"Reward\": {\"Offset\": [1e39, 0]}", "Reward.Offset[0]", "1e39 is out of range" },
        { "\"Icon\": {\"texture\": \"art/icon.png\", \"pixelsPerUnit\": 1e39}", "Icon.pixelsPerUnit", "1e39 is out of range" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeNumbers))]
    public void NonFiniteAndAbsurdNumbersFailWithFileAndPlace(string field, string place, string detail)
    {
        // The row with pixelsPerUnit needs a picture that exists, so that the number is what fails
        // and not a missing file.
        WritePng(Path.Combine(_content.GameDir, "art/icon.png"), 4, 4);
        _content.Scenes("levels/bad.json").Write("levels/bad.json", $$"""{"objects": [{"components": [{"type": "Coin", {{field}} }]}]}""");
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare(0));
        Assert.StartsWith($"levels/bad.json: objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).{place}: {detail}", e.Message);
    }

    /// <summary>
    /// Both limits are inclusive, and a number very close to zero passes, since the check is on
    /// size and not on precision. The values must arrive exactly.
    /// </summary>
    [Fact]
    public void NumbersAtTheLimitLoad()
    {
        _content.Scenes("a.json").Write("a.json", """{"objects": [{"name": "C", "position": [-1000000, 1e6, 0.5e-30], "components": [{"type": "Coin", "Speed": -1e6}]}]}""");
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        var coin = GameObject.Find("C")!;
        Assert.Equal(-1e6f, coin.GetComponent<Coin>()!.Speed);
        Assert.Equal(new Vector3(-1e6f, 1e6f, 0.5e-30f), coin.Transform.Position);
    }

    [Fact]
    public void FaultInATemplateNamesTheTemplateFile()
    {
        _content.Scenes("main.json")
            .Write("templates/broken.json", """{ "children": [ { "components": [ { "type": "Coin", "Speed": "fast" } ] } ] }""")
            .Write("main.json", """{ "objects": [ { "template": "broken" } ] }""");
        // The scene's only object uses the template, yet the message names the template's file and
        // counts the place from the template's root, so it starts at children[0] and not at
        // objects[0].
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare(0));
        Assert.Equal("templates/broken.json: children[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Speed: expected a number", e.Message);
    }

    [Fact]
    public void TemplateThatContainsItselfIsRefused()
    {
        _content.Scenes("main.json")
            .Write("templates/loop.json", """{ "children": [ { "template": "loop" } ] }""")
            .Write("main.json", """{ "objects": [ { "template": "loop" } ] }""");
        // The fault is placed at the inner reference, where the template is met again while it is
        // still being built. Following it would recurse without end.
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare(0));
        Assert.Equal("templates/loop.json: children[0].template: template 'loop' contains itself", e.Message);
    }

    /// <summary>
    /// Faults in the scene list surface when the source is made, before any scene is prepared.
    /// Paths that climb out of the folder or start at the root are refused by their form; the last
    /// two rows are refused for their text before the path is looked at.
    /// </summary>
    [Theory]
    [InlineData("""{"scenes": ["../outside.json"]}""", "scenes.json: scenes[0]: '../outside.json' is not a .json path inside the game's folder")]
    [InlineData("""{"scenes": ["/etc/passwd"]}""", "scenes.json: scenes[0]: '/etc/passwd' is not a .json path inside the game's folder")]
    [InlineData("""{"levels": []}""", "scenes.json: expected {\"scenes\": [paths]} or an array of paths")]
    [InlineData("""{"scenes": ["a\u0000.json"]}""", "scenes.json: scenes[0]: text holds a NUL character")]
    [InlineData("""{"scenes": ["a\uDC00.json"]}""", "scenes.json: scenes[0]: text is not valid UTF-8 or holds a lone surrogate")]
    public void SceneListPathsStayInsideTheGameFolder(string list, string message)
    {
        _content.Write("scenes.json", list);
        var e = Assert.Throws<SceneLoadException>(() => _content.Source());
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("a\0.json")]
    [InlineData("levels/\u0001.json")]
    [InlineData("templates/coin.json\0")]
    public void PathWithAControlCharacterIsRefusedAsOutsideTheFolder(string path)
    {
        // A real templates/coin.json is in place, so the last path would name an existing file if
        // it were cut at the NUL. The refusal must come from the control character and not from a
        // missing file.
        _content.Scenes("a.json").Write("a.json", """{"objects": []}""").Write("templates/coin.json", CoinTemplate);
        var source = _content.Source();
        var e = Assert.Throws<SceneLoadException>(() => source.PrepareFile(path));
        Assert.Equal($"{path}: not a .json path inside the game's folder", e.Message);
        // Template ids have the same rule as paths; here the kind of exception is checked and not
        // its text.
        Assert.Throws<SceneLoadException>(() => source.Template("co\0in"));
    }

    /// <summary>
    /// The same kinds of fault as in the tables above, but met in a running game: a wrong value, a
    /// stray byte, a lone surrogate and a number out of range.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Coin", "Value": "x" } ] } ] }""", "b.json: objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Value: expected a number")]
    [InlineData("""{ "objects": [ { "name": "Bro\xFFken" } ] }""", "b.json: objects[0].name: text is not valid UTF-8")]
    [InlineData("""{ "objects": [ { "name": "\uD800" } ] }""", "b.json: objects[0].name: text is not valid UTF-8 or holds a lone surrogate")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Coin", "Speed": 1e39 } ] } ] }""", "b.json: objects[0].components[0] (Korvane.Platform.Tests.Documents.Coin).Speed: 1e39 is out of range")]
    public void BadSceneRequestedAtRunTimeKeepsTheOpenScene(string document, string message)
    {
        _content.Scenes("a.json", "b.json")
            .Write("a.json", """{ "objects": [ { "name": "Kept", "components": [ { "type": "Coin" } ] } ] }""")
            .WriteBytes("b.json", Bytes(document));
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        // LoadScene only asks for the change, which happens in the next Step. Because the document
        // is read before the open scene is taken down, a fault leaves build index 0 active and its
        // object alive, and the message goes to the log instead of to the caller.
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
        Assert.True(GameObject.Find("Kept").Alive());
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message));
    }

    /// <summary>A scene source of our own that fails in a way of its own.</summary>
    private sealed class FailingSource : ISceneSource
    {
        public int Count => 2;
        public string PathOf(int buildIndex) => buildIndex == 0 ? "kept.json" : "gone.json";
        /// <summary>
        /// Scene 0 returns an action that builds it later, while scene 1 throws inside Prepare
        /// itself, before there is anything to build. The exception is an IOException and not a
        /// SceneLoadException, so a host that caught just its own kind would let it escape.
        /// </summary>
        public Action Prepare(int buildIndex) => buildIndex == 0
            ? () => new GameObject("Kept")
            : throw new IOException("the disk went away");
    }

    [Fact]
    public void SceneSourceFailingInItsOwnWayKeepsTheOpenSceneAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost(new FailingSource());
        host.Start();
        SceneManager.LoadScene(1);
        // Two frames are run: the first carries out the failing load, and the second shows that
        // the loop still turns afterwards.
        host.Step(2);
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
        Assert.True(GameObject.Find("Kept").Alive());
        // The exception's text does not mention the scene, so the path in the log line has to come
        // from PathOf.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("gone.json") && l.Text.Contains("the disk went away"));
    }

    [Fact]
    public void SceneListGivesCountPathsAndTheGameName()
    {
        _content.Scenes("persistent.json", "levels/level_01.json")
            .Write("persistent.json", """{ "objects": [] }""")
            .Write("levels/level_01.json", """{ "objects": [ { "name": "Level" } ] }""");
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("levels/level_01.json", SceneManager.GetScenePath(1));
        Assert.Equal("testgame", ((SceneDocumentSource)host.Engine.Scenes).Game);
        SceneManager.LoadScene(1);
        host.Step();
        // The scene's name is its file name without folder and extension, so
        // "levels/level_01.json" is called "level_01".
        Assert.Equal("level_01", SceneManager.ActiveScene!.Name);
        Assert.True(GameObject.Find("Level").Alive());
    }

    [Fact]
    public void EngineComponentPropertiesAreSetButGamePropertiesAreNot()
    {
        // The second scene is never loaded by the host; it is prepared by hand at the end, so its
        // exception can be caught here instead of being logged.
        _content.Scenes("ball.json", "bad.json")
            .Write("ball.json", """
            { "objects": [ { "name": "Ball", "components": [
                { "type": "Rigidbody", "Mass": 0.4, "IsKinematic": true, "Constraints": "FreezePositionZ, FreezeRotationX" },
                { "type": "SphereCollider", "Material": { "Bounciness": 0.8, "BounceCombine": "Maximum" } } ] } ] }
            """)
            .Write("bad.json", """{ "objects": [ { "components": [ { "type": "Coin", "Private": 3 } ] } ] }""");
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        var rb = GameObject.Find("Ball")!.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        // A flags value is written as names joined by commas in one string, and both flags must be
        // set.
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX, rb.Constraints);
        Assert.Equal(0.4f, rb.Mass);
        // The collider's material is written inline as an object, so the loader has to make a new
        // one and fill in its properties.
        var material = GameObject.Find("Ball")!.GetComponent<SphereCollider>()!.Material!;
        Assert.Equal((0.8f, PhysicMaterialCombine.Maximum), (material.Bounciness, material.BounceCombine));
        var e = Assert.Throws<SceneLoadException>(() => host.Engine.Scenes.Prepare(1));
        Assert.Contains("unknown field 'Private'", e.Message);
    }

    [Fact]
    public void UiEventBindingsAreCheckedAtLoadAndCallTheirMethods()
    {
        // The button passes the constant 3, while the slider's "$value" stands for the value the
        // event carries. The second scene differs by a misspelt method name, which has to be found
        // at load and not at the first click.
        _content.Scenes("menu.json", "bad.json")
            .Write("menu.json", """
            { "objects": [
              { "id": "s", "name": "Stars", "components": [ { "type": "Star" } ] },
              { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
                "children": [
                  { "name": "Three", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100] }, { "type": "Image" },
                      { "type": "Button", "OnClick": { "Calls": [ { "Target": "s", "Component": "Star", "Method": "OnStar", "Argument": 3 } ] } } ] },
                  { "name": "Volume", "components": [ { "type": "RectTransform" },
                      { "type": "Slider", "OnValueChanged": { "Calls": [ { "Target": "s", "Component": "Star", "Method": "Scale", "Argument": "$value" } ] } } ] } ] } ] }
            """)
            .Write("bad.json", """
            { "objects": [ { "id": "s", "components": [ { "type": "Star" } ] },
              { "components": [ { "type": "Button", "OnClick": { "Calls": [ { "Target": "s", "Component": "Star", "Method": "OnStr", "Argument": 3 } ] } } ] } ] }
            """);
        using var host = new HeadlessHost(_content.Source());
        host.Start();
        var star = GameObject.Find("Stars")!.GetComponent<Star>()!;
        // The tap goes through the canvas and its raycaster to the button, so this covers the
        // whole way from pointer to bound method and not just the binding.
        host.Tap(new Vector2(270, 480));
        Assert.Equal(3, star.Count);
        // Setting the value in code raises the event as well, and 0.25 reaches the Star in place
        // of "$value".
        GameObject.Find("Volume")!.GetComponent<Slider>()!.Value = 0.25f;
        Assert.Equal(0.25f, star.LastFloat);
        var e = Assert.Throws<SceneLoadException>(() => host.Engine.Scenes.Prepare(1));
        // The place leads through the event into its list of calls, down to the Method key of the
        // first one. The engine's Button is shown by its full type name, as game components are.
        Assert.Contains("bad.json: objects[1].components[0] (Korvane.Platform.Button).OnClick.Calls[0].Method: unknown method 'OnStr'", e.Message);
    }
}
