/*
 * Tests KeyCurve evaluation: cubic segments between keys, held ends, unsorted or missing keys, and
 * reading curves from a scene document. Three shared curves serve the table of cases, which picks
 * them by name. CurveHolder is a component whose curve fields the document test fills from JSON by
 * type and field name, so renaming either breaks that test.
 */
using Korvane.Platform.Tests.Documents;

namespace Korvane.Platform.Tests.Navigation;

public sealed class CurveHolder : Component
{
    public KeyCurve Curve = new();
    public KeyCurve[] Curves = [];
}

public class KeyCurveTests
{
    /// <summary>
    /// A key takes its time, value, in-slope and out-slope, in that order. Both slopes equal the
    /// segment's own slope of 1, so the cubic becomes a line.
    /// </summary>
    private static readonly KeyCurve Ramp = new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));
    /// <summary>
    /// Slopes left out are zero, which gives t²(3 − 2t): at 0.25 that is 0.0625 × 2.5 = 0.15625.
    /// </summary>
    private static readonly KeyCurve Ease = new(new CurveKey(0, 0), new CurveKey(1, 1));
    private static readonly KeyCurve Bump = new(new CurveKey(0, 0, 0, 2), new CurveKey(0.5f, 0.4f, 0, 0), new CurveKey(1, 0, -2, 0));

    public static TheoryData<string, float, float> Cases => new()
    {
        { "ramp", 0.25f, 0.25f },        // matching slopes give the straight line
        { "ramp", 0.75f, 0.75f },
        { "ease", 0.5f, 0.5f },          // flat ends: the smooth step
        { "ease", 0.25f, 0.15625f },
        { "ease", -3f, 0f },             // held before the first key
        { "ease", 9f, 1f },              // and after the last
        { "ease", float.NaN, 0f },
        { "bump", 0.5f, 0.4f },          // through every key's value
        { "bump", 0.25f, 0.325f },       // halfway: half of each value, plus 1/8 of the segment's length times the out-slope 2
        { "bump", 1f, 0f },
    };

    /// <summary>
    /// Any name other than the first two gives Bump, so a mistyped name in the table is not
    /// reported as such.
    /// </summary>
    private static KeyCurve Named(string name) => name switch { "ramp" => Ramp, "ease" => Ease, _ => Bump };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SegmentsAreHermiteAndTheEndsAreHeld(string curve, float t, float expected) =>
        Assert.Equal(expected, Named(curve).Evaluate(t), 4);

    [Fact]
    public void FewKeysAndUnsortedKeysEvaluateSensibly()
    {
        // No keys, or a null key array, evaluate to 0 instead of throwing.
        Assert.Equal(0f, new KeyCurve().Evaluate(0.3f));
        Assert.Equal(0f, new KeyCurve { Keys = null! }.Evaluate(0.3f));
        // A single key gives its value at any time; its slopes of 9 have no effect.
        Assert.Equal(2.5f, new KeyCurve(new CurveKey(0.4f, 2.5f, 9, 9)).Evaluate(-1));
        Assert.Equal(2.5f, new KeyCurve(new CurveKey(0.4f, 2.5f, 9, 9)).Evaluate(3));
        // The same keys as Bump in another order; the results must be exactly equal, with no
        // tolerance.
        var shuffled = new KeyCurve(new CurveKey(1, 0, -2, 0), new CurveKey(0, 0, 0, 2), new CurveKey(0.5f, 0.4f, 0, 0));
        foreach (var t in new[] { 0.1f, 0.3f, 0.5f, 0.8f }) Assert.Equal(Bump.Evaluate(t), shuffled.Evaluate(t));
        // Replacing the keys is seen at the next evaluation.
        shuffled.Keys = [new CurveKey(0, 5)];
        Assert.Equal(5f, shuffled.Evaluate(0.5f));
        // Two keys at one time: a step, the later key from that time on.
        var step = new KeyCurve(new CurveKey(0, 0), new CurveKey(0.5f, 0), new CurveKey(0.5f, 1), new CurveKey(1, 1));
        // At 0.5 itself the later of the two keys already applies, so the jump belongs to the
        // right-hand side.
        Assert.Equal((0f, 1f, 1f), (step.Evaluate(0.49f), step.Evaluate(0.5f), step.Evaluate(0.7f)));
    }

    [Fact]
    public void CurvesAreReadFromDocuments()
    {
        using var content = new ContentFolder();
        content.Scenes("s.json").Write("s.json", """
            { "objects": [ { "name": "Holder", "components": [ { "type": "CurveHolder",
              "Curve": { "Keys": [ { "Time": 0, "Value": 0, "InTangent": 1, "OutTangent": 1 }, { "Time": 1, "Value": 1, "InTangent": 1, "OutTangent": 1 } ] },
              "Curves": [ { "Keys": [] }, { "Keys": [ { "Time": 0.5, "Value": 3 } ] } ] } ] } ] }
            """);
        using var host = new HeadlessHost(content.Source());
        host.Start();
        var holder = host.Engine.RootObjects()[0].GetComponent<CurveHolder>()!;
        Assert.Equal(0.3f, holder.Curve.Evaluate(0.3f), 5);
        Assert.Equal(2, holder.Curves.Length);
        Assert.Equal(0f, holder.Curves[0].Evaluate(0.5f));
        // The only key lies at 0.5, so 0.1 falls before it and gets its held value, 3; its slopes
        // are absent from the document.
        Assert.Equal(3f, holder.Curves[1].Evaluate(0.1f));
    }
}
